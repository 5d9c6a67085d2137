namespace Gravewick.Engine.Http;

/// <summary>
/// Fetches a text body by GET. Every failure ends as an empty body, so callers treat a lost
/// connection and a bad answer alike; the cause is written to the log once.
/// </summary>
public interface IHttpGetClient
{
    /// <summary>
    /// Starts the GET and returns at once; called on the main thread. A routine yields the
    /// returned request to wait for it without holding up the frame.
    /// </summary>
    HttpGetRequest Get(string address);
}
