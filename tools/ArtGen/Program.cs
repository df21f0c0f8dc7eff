/*
 * Turns the command line into generator runs: each argument is a verb, handled in the order given,
 * with one GenContext and one set of fonts shared by them all. The built-in words are matched
 * first, and anything else has to equal the Verb of a generator, which then goes through RunOne.
 * Once the verbs are done, the exit code is 0 or the bits that Checks.Run returned.
 */
using Velmo.Tools.ArtGen;
using Velmo.Tools.ArtGen.Core;

// Generators in the order "all" runs them; a new group of content is one more entry here.
IGenerator[] generators = GeneratorList.Create();

if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
{
    Console.WriteLine("usage: ArtGen <verb>...");
    foreach (var g in generators)
    {
        Console.WriteLine($"  {g.Verb,-8} {g.Description}");
    }

    Console.WriteLine("  all      every generator above, in order");
    Console.WriteLine("  contact  render every PNG under content/ into out/contact-sheet.png (and out/boot-preview.png)");
    Console.WriteLine("  check    verify the music loop seam and the slice files");
    Console.WriteLine("  figures  out/figures-review.png: the girls' silhouettes and pictures, each location's demons in a row");
    return args.Length == 0 ? 1 : 0;
}

var root = RepoRoot.Find();
using var fonts = new Fonts(Path.Combine(root, "content", "fonts"));
var ctx = new GenContext(root, fonts);
var exit = 0;
foreach (var verb in args)
{
    switch (verb)
    {
        case "all":
            foreach (var g in generators)
            {
                RunOne(g);
            }

            break;
        case "contact":
            ContactSheet.Write(ctx);
            Velmo.Tools.ArtGen.Ui.SampleSheetGenerator.WriteBootPreview(ctx);
            break;
        case "figures":
            Velmo.Tools.ArtGen.Girls.FontsCache.Use(ctx.Fonts);
            Velmo.Tools.ArtGen.Review.FiguresReview.Write(ctx);
            break;
        case "check":
            exit |= Checks.Run(ctx);
            break;
        default:
            var gen = generators.FirstOrDefault(g => g.Verb == verb);
            // An unknown verb ends the program at once with code 2; verbs before it have already
            // run and their files stay.
            if (gen is null)
            {
                Console.Error.WriteLine($"unknown verb '{verb}'");
                return 2;
            }

            RunOne(gen);
            break;
    }
}

return exit;

void RunOne(IGenerator g)
{
    // ctx.Written keeps growing from verb to verb, so the count before the run is subtracted to
    // report this generator's files alone.
    var before = ctx.Written.Count;
    var sw = System.Diagnostics.Stopwatch.StartNew();
    g.Run(ctx);
    Console.WriteLine($"{g.Verb}: {ctx.Written.Count - before} files in {sw.Elapsed.TotalSeconds:0.0} s");
}
