/*
 * Checks that LogMask.PurchaseSecrets replaces purchase tokens and signatures with three asterisks
 * in query text, JSON, JSON nested inside a JSON string, percent-encoded JSON and loose message
 * text.
 */
using Game.Bridges;

namespace Game.Tests.Bridges;

public sealed class LogMaskTests
{
    /// <summary>
    /// Each case compares the whole text, so masking too much fails as well: in the nested case the
    /// order id o1 must survive beside the masked token.
    /// </summary>
    [Theory]
    [InlineData("what=buy&purchaseToken=abc%2Bdef&signature=xyz", "what=buy&purchaseToken=***&signature=***")]
    [InlineData("""{"purchaseToken":"abc.def-ghi","signature":"s+/="}""", """{"purchaseToken":"***","signature":"***"}""")]
    [InlineData("""{"data":"{\"orderId\":\"o1\",\"purchaseToken\":\"secretTOK\"}","signature":"SIG"}""",
        """{"data":"{\"orderId\":\"o1\",\"purchaseToken\":\"***\"}","signature":"***"}""")]
    [InlineData("data=%7B%22orderId%22%3A%22o1%22%2C%22purchaseToken%22%3A%22secretTOK%22%7D",
        "data=%7B%22orderId%22%3A%22o1%22%2C%22purchaseToken%22%3A%22***%22%7D")]
    [InlineData("{'purchaseToken': 'secretTOK'}", "{'purchaseToken': '***'}")]
    [InlineData("code=0&msg=token: secretTOK", "code=0&msg=token: ***")]
    public void Purchase_tokens_and_signatures_are_masked_in_every_form_a_store_answer_takes(string answer, string logged)
    {
        Assert.Equal(logged, LogMask.PurchaseSecrets(answer));
    }
}
