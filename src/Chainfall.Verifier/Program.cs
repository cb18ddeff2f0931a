using System.Text.Json;
using Chainfall.Engine.Resources;
using Chainfall.Protocol.Verification;
using Chainfall.Verifier;
using Microsoft.Extensions.Logging.Abstractions;

// A worker of the server's verifier pool: one JSON request a line on standard input, one JSON answer a line on
// standard output, until the input ends. With a file argument it checks that one replay and prints the answer.
var contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
var resources = new ResourceStore(contentRoot, NullLogger.Instance);
if (args is [var file])
{
    var answer = ReplayCheck.Run(resources, 0, File.ReadAllBytes(file), WorkerLimits.MaxSteps, WorkerLimits.MaxInputs);
    Console.WriteLine(JsonSerializer.Serialize(answer, VerifierJson.Default.VerifyResponse));
    return answer.Ok && answer.Score == answer.Claimed ? 0 : 1;
}
if (args.Length > 0)
{
    Console.Error.WriteLine("usage: Chainfall.Verifier [REPLAY-FILE]   (no file: answer JSON requests on standard input)");
    return 2;
}
var input = Console.In;
var output = Console.Out;
while (input.ReadLine() is { } line)
{
    VerifyResponse answer;
    try
    {
        var request = JsonSerializer.Deserialize(line, VerifierJson.Default.VerifyRequest)
            ?? throw new JsonException("an empty request");
        var bytes = Convert.FromBase64String(request.Replay);
        answer = ReplayCheck.Run(resources, request.Id, bytes, request.MaxSteps, request.MaxInputs);
    }
    catch (Exception e) when (e is JsonException or FormatException)
    {
        answer = new VerifyResponse(-1, false, "the request could not be read: " + e.Message);
    }
    catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or OutOfMemoryException)
    {
        // A fault of the game code on a strange replay is the replay's refusal, not the worker's end.
        answer = new VerifyResponse(-1, false, "the replay could not be checked: " + e.Message);
    }
    output.WriteLine(JsonSerializer.Serialize(answer, VerifierJson.Default.VerifyResponse));
    output.Flush();
}
return 0;
