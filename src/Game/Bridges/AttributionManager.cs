using Platform.Engine;
using Platform.Scripting;
using Platform.Services;

namespace Game.Bridges;

/// <summary>The scripts' way to send in-game events to the install-attribution SDK.</summary>
public sealed class AttributionManager : SceneComponent
{
    // Scripts use the static members; they make no instance ("Can't new this object").
    private AttributionManager()
    {
    }

    /// <summary>The SDK's single-value event, which its current version no longer sends (it logs a notice).</summary>
    public static void SendCustomEvent(string eventName, string eventValue) => AttributionSdk.TrackEvent(eventName, eventValue);

    /// <summary>
    /// An event named <paramref name="title"/> with the values fields[k] = values[k]. An empty title or no pairs
    /// sends nothing; a field named twice, or fewer values than fields, is an error and sends nothing.
    /// </summary>
    public static void SendCustomRichEvent(string? title, string[]? fields, string[]? values)
    {
        if (string.IsNullOrEmpty(title)) return;
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (fields is not null)
        {
            if (values is null || values.Length < fields.Length)
                throw new ScriptException("SendCustomRichEvent: " + fields.Length + " fields need as many values, got " + (values?.Length ?? 0));
            for (int k = 0; k < fields.Length; k++)
            {
                string field = fields[k] ?? throw new ScriptException("SendCustomRichEvent: field " + (k + 1) + " is nil");
                if (!map.TryAdd(field, values[k] ?? ""))
                    throw new ScriptException("SendCustomRichEvent: the field \"" + field + "\" is given twice");
            }
        }
        if (map.Count > 0) AttributionSdk.TrackRichEvent(title, map);
    }
}
