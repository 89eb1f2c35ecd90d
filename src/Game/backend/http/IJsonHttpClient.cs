namespace VaskKrevlin.Game.Backend;

/// <summary>The one HTTPS exchange every backend client goes through. It never interprets statuses.</summary>
public interface IJsonHttpClient
{
    Task<JsonHttpResponse> SendAsync(JsonHttpRequest request, CancellationToken cancellationToken);
}
