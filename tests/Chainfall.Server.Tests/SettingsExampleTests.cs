/*
 * Compares the example settings file with ServerOptions: each writable public property must be
 * named in it, and the value bound from it must equal that of a new ServerOptions. A setting added
 * to the class, or a default changed there, therefore has to be carried over to the example.
 */
using System.Reflection;
using Microsoft.Extensions.Configuration;

namespace Chainfall.Server.Tests;

/// <summary>The operators' example settings file stays complete and readable as new settings appear.</summary>
public sealed class SettingsExampleTests
{
    private static readonly string Example = Path.Combine(RepositoryRoot(), "src", "Chainfall.Server", "appsettings.example.json");

    [Fact]
    public void TheExampleExplainsEverySettingWithItsDefault()
    {
        var configuration = new ConfigurationBuilder().AddJsonFile(Example).Build();
        var section = configuration.GetSection(ServerOptions.Section);
        var bound = section.Get<ServerOptions>()!;
        var defaults = new ServerOptions();
        var text = File.ReadAllText(Example);

        foreach (var property in typeof(ServerOptions).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite))
        {
            // A missing key would leave the default in place and pass the comparison below, so the
            // name is searched for in the raw text.
            Assert.True(text.Contains($"\"{property.Name}\"", StringComparison.Ordinal), $"{property.Name} is missing from the example");
            var value = property.GetValue(bound);
            var expected = property.GetValue(defaults);
            if (value is string[] list)
                Assert.Equal((string[])expected!, list);
            else
                Assert.Equal(expected, value);
        }
    }

    private static string RepositoryRoot()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test binaries to the folder holding the solution file; past the drive's
        // root Parent is null and the method throws.
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "Chainfall.slnx")))
            directory = directory.Parent;
        return directory?.FullName ?? throw new InvalidOperationException("the repository root was not found");
    }
}
