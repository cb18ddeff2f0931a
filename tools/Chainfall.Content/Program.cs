/*
 * Builds the command line: options are made first, attached to the commands that read them, and
 * the commands hung on one root that parses the arguments and runs the chosen action. An action's
 * integer becomes the exit code of the process. Without --content, the actions fall back to the
 * repository's own content folder, looked up only when a command runs.
 */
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

// One option object serves both prove-worker and prove, so a new default here changes both. It
// goes with --needed: by default a stage needs 8 wins from 10 sequences.
var seedsOption = new Option<int>("--seeds") { Description = "piece sequences per stage", DefaultValueFactory = _ => 10 };
var worker = new Command("prove-worker", "play the stages named on standard input with the bot (one \"level N\" or \"arcade N\" per line), one verdict per line");
worker.Options.Add(contentOption);
worker.Options.Add(seedsOption);
// Standard input and output carry the jobs and verdicts, one per line, so other text printed to
// Console.Out here would mix with the verdicts.
worker.SetAction(result => Chainfall.Content.Proof.ProofWorker.Run(result.GetValue(contentOption) ?? RepositoryPaths.Content(), result.GetValue(seedsOption), Console.In, Console.Out));

var neededOption = new Option<int>("--needed") { Description = "wins a stage needs", DefaultValueFactory = _ => 8 };
var workersOption = new Option<int>("--workers") { Description = "worker processes (default: one per core)", DefaultValueFactory = _ => Environment.ProcessorCount };
var stagesOption = new Option<string>("--stages") { Description = "only these stages, e.g. \"level:1-100,arcade:5\" (default: all 2030)" };
var prove = new Command("prove", "prove with the bot that every stage can be won; writes out/stage-proof/report.tsv and out/content-check/bot-margin.png");
prove.Options.Add(contentOption);
prove.Options.Add(seedsOption);
prove.Options.Add(neededOption);
prove.Options.Add(workersOption);
prove.Options.Add(stagesOption);
prove.SetAction(result =>
{
    var stages = result.GetValue(stagesOption);
    // The content path is made absolute, so it no longer depends on the current directory. A
    // worker count of 0 or less becomes 1. Only a missing --stages selects all stages; an empty
    // value still goes to ParseList.
    var settings = new Chainfall.Content.Proof.StageProof.Settings(
        Path.GetFullPath(result.GetValue(contentOption) ?? RepositoryPaths.Content()),
        Path.Combine(RepositoryPaths.Out(), "stage-proof"),
        Path.Combine(RepositoryPaths.Out(), "content-check", "bot-margin.png"),
        result.GetValue(seedsOption), result.GetValue(neededOption), Math.Max(1, result.GetValue(workersOption)),
        stages == null ? Chainfall.Content.Proof.StageProof.AllStages() : Chainfall.Content.Proof.ProofJob.ParseList(stages));
    return Chainfall.Content.Proof.StageProof.Run(settings, Console.Out);
});

var root = new RootCommand("Chainfall content generator and checker");
root.Subcommands.Add(generate);
root.Subcommands.Add(check);
root.Subcommands.Add(worker);
root.Subcommands.Add(prove);
return root.Parse(args).Invoke();
