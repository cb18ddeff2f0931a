namespace Chainfall.Server.Hosting;

/// <summary>The answers an endpoint gives besides its success, declared once for the API description.</summary>
public static class ApiAnswers
{
    /// <summary>A refusal whose body is one JSON string saying why.</summary>
    public static RouteHandlerBuilder Refuses(this RouteHandlerBuilder endpoint, params int[] statuses)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        foreach (var status in statuses)
            endpoint.Produces<string>(status, "application/json");
        return endpoint;
    }

    /// <summary>Answers without a body: 401 without a valid token, 404 for an unknown id, ...</summary>
    public static RouteHandlerBuilder Answers(this RouteHandlerBuilder endpoint, params int[] statuses)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        foreach (var status in statuses)
            endpoint.Produces(status);
        return endpoint;
    }

    /// <summary>Counted against a rate limit: 429 with Retry-After when it is spent.</summary>
    public static RouteHandlerBuilder Limited(this RouteHandlerBuilder endpoint, string policy)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        return endpoint.RequireRateLimiting(policy).Produces(StatusCodes.Status429TooManyRequests);
    }
}
