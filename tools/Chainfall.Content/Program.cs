using System.CommandLine;
using Chainfall.Content;
using Chainfall.Content.Checking;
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

var check = new Command("check", "check content/ and draw contact sheets and the difficulty plot into out/content-check/");
check.Options.Add(contentOption);
check.SetAction(result => CheckReport.Run(result.GetValue(contentOption) ?? RepositoryPaths.Content(), RepositoryPaths.Root(), Console.Out));

var root = new RootCommand("Chainfall content generator and checker");
root.Subcommands.Add(generate);
root.Subcommands.Add(check);
return root.Parse(args).Invoke();
