namespace Duvanto;

/// <summary>
/// Called when a ping went unanswered. True: the link is healthy again and the endpoint stays open;
/// false: the endpoint closes.
/// </summary>
public delegate bool PingTimeoutAction();
