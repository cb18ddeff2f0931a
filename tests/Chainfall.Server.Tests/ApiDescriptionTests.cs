/*
 * Checks the OpenAPI document of a running test server against the routes the server has in its
 * endpoint table. One test compares both ways: it looks up each mapped method and route in the
 * document, then compares the totals. The other starts a server of its own for each setting of the
 * developer switch and asks for the reference page.
 */
using System.Net;
using System.Text.Json;
using Chainfall.Server.Hosting;
using Chainfall.Server.Tests.Support;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Chainfall.Server.Tests;

/// <summary>The OpenAPI document against what the node really maps.</summary>
public sealed class ApiDescriptionTests : IDisposable
{
    // The hub speaks SignalR and the operator endpoints are not part of the game's API.
    private static readonly string[] Undocumented = [Protocol.Routes.RelayHub, "/health", ServerApp.MetricsPath, "/openapi", "/scalar"];

    private readonly ServerFactory _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public async Task EveryMappedEndpointIsDescribedWithItsErrorAnswers()
    {
        using var http = _server.CreateClient();
        using var document = JsonDocument.Parse(await http.GetStringAsync(ServerApp.OpenApiPath));
        var paths = document.RootElement.GetProperty("paths");
        // Only routes that carry HTTP method metadata are compared, minus those that start with an
        // undocumented prefix. The slash is trimmed and put back so patterns written with and
        // without one compare alike.
        var endpoints = _server.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>()
            .Where(e => e.Metadata.GetMetadata<HttpMethodMetadata>() is not null)
            .Where(e => !Undocumented.Any(u => ("/" + e.RoutePattern.RawText!.TrimStart('/')).StartsWith(u, StringComparison.Ordinal)))
            .ToList();

        // Without this floor, a filter that dropped too much would leave the loop below little or
        // nothing to check, and the test would still pass.
        Assert.True(endpoints.Count >= 10, $"only {endpoints.Count} endpoints found");
        foreach (var endpoint in endpoints)
        {
            var route = "/" + endpoint.RoutePattern.RawText!.TrimStart('/');
            foreach (var method in endpoint.Metadata.GetMetadata<HttpMethodMetadata>()!.HttpMethods)
            {
                Assert.True(paths.TryGetProperty(route, out var operations), $"{route} is not in the document");
                // OpenAPI keys the operations of a path by lower-case method, so "GET" is looked
                // up as "get".
                Assert.True(operations.TryGetProperty(method.ToLowerInvariant(), out var operation), $"{method} {route} is not in the document");
                var answers = operation.GetProperty("responses").EnumerateObject().Select(r => r.Name).ToHashSet();
                Assert.Contains(answers, a => a.StartsWith('2'));
                // An endpoint that also allows anonymous callers needs no 401, even if it carries
                // authorization metadata.
                if (endpoint.Metadata.GetMetadata<IAuthorizeData>() is not null && endpoint.Metadata.GetMetadata<IAllowAnonymous>() is null)
                    Assert.True(answers.Contains("401"), $"{method} {route} needs a token but does not describe 401");
                if (endpoint.Metadata.GetMetadata<EnableRateLimitingAttribute>() is not null)
                    Assert.True(answers.Contains("429"), $"{method} {route} is limited but does not describe 429");
            }
        }
        // The loop found each mapped method in the document, so equal totals mean the document
        // holds nothing more: 12 mapped and 13 described would fail here.
        var described = paths.EnumerateObject().Sum(p => p.Value.EnumerateObject().Count());
        Assert.Equal(endpoints.Sum(e => e.Metadata.GetMetadata<HttpMethodMetadata>()!.HttpMethods.Count), described);
    }

    [Theory]
    [InlineData(false, HttpStatusCode.NotFound)]
    [InlineData(true, HttpStatusCode.OK)]
    public async Task TheReferencePageIsServedOnlyForDevelopers(bool dev, HttpStatusCode expected)
    {
        using var server = new ServerFactory(new() { ["Chainfall:Dev"] = dev ? "true" : "false" });
        using var http = server.CreateClient();

        using var page = await http.GetAsync("/scalar/");

        Assert.Equal(expected, page.StatusCode);
    }
}
