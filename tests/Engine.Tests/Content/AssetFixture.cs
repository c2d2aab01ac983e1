/*
 * Builds an AssetLibrary from a short JSON text, with two curves and a "jingle" kind registered
 * here, for tests to look assets up in.
 */
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Engine.Tests.Content;

internal static class AssetFixture
{
    public const string Curves = """
        {
          "assets": {
            "SlowStart": {"kind": "curve", "keys": [[0, 0], [1, 1, 2, 2]]},
            "Smooth": {"kind": "curve", "preset": "easeInOut"},
            "Beep": {"kind": "jingle", "pitch": 2}
          }
        }
        """;

    public static AssetLibrary Library()
    {
        AssetKinds.Register<JingleParameters>("jingle", p => new Jingle { pitch = p.pitch });
        var library = new AssetLibrary(ContentFixture.Types);
        var problems = new ProblemList();
        library.AddFile(DataReader.Parse(Curves, "assets/curves.json", problems)!, problems);
        // Stops a broken fixture here, before it can surface as a puzzling missing asset in some
        // test.
        Assert.Empty(problems.All);
        return library;
    }
}
