using System.CommandLine;
using Chainfall.Content;
using Chainfall.Content.Output;

var contentOption = new Option<string>("--content") { Description = "the content folder to write or check (default: content/ of this repository)" };

var generate = new Command("generate", "regenerate every picture, sound, stage file and font under content/");
generate.Options.Add(contentOption);
generate.SetAction(result =>
{
    var root = result.GetValue(contentOption) ?? RepositoryPaths.Content();
    new Generator(new ContentSink(root, Console.Out), Console.Out).Run();
    return 0;
});

var root = new RootCommand("Chainfall content generator and checker");
root.Subcommands.Add(generate);
return root.Parse(args).Invoke();
