/*
 * Feeds damaged JSON to the template and scene readers and fails if an exception escapes. Mutate
 * applies one to three random changes to a valid document, and the result is read, instantiated
 * where possible and destroyed again. Templates are read from text; scenes are read from text and
 * also from a bundle, where the raw bytes may be damaged further. Seeds are fixed, so a failing
 * case comes back on the next run.
 */
using System.Text;
using Engine.Assets;
using Engine.Templates;
using Engine.Tests.Assets;
using Engine.Tests.Support;

namespace Engine.Tests.Templates;

/// <summary>
/// Mutated template and scene documents (bytes flipped, cut short, values of the wrong kind, escaped lone
/// surrogates) never throw out of the readers: each gives a document or null with an error line, and a
/// document that reads instantiates or gives null.
/// </summary>
[Collection(EngineStateCollection.Name)]
public sealed class TemplateFuzzTests : IDisposable
{
    private const int Cases = 400;

    /// <summary>
    /// Valid before mutation, and broad on purpose: it has nested children, references, arrays,
    /// nested objects and a picture path, so changes can reach many branches of the reader.
    /// </summary>
    private const string Template = """
        {
          "name": "Panel", "layer": 5, "active": true, "position": [1, 2, 3], "rotation": [0, 90, 0],
          "components": [{
            "type": "Engine.Tests.Templates.FieldProbe",
            "count": 7, "speed": 1.5, "flag": true, "label": "main", "mood": "Calm", "tint": "#FF000080",
            "offset": {"x": 3, "y": 4}, "steps": [1, 2, 3], "tags": ["a", "b"], "tuning": {"level": 3, "label": "hard"},
            "target": "#Body/Hand", "anchor": "#Body", "peer": "#Body/Hand", "picture": "a/none.png"
          }],
          "children": [
            {"name": "Body", "sizeDelta": [10, 20], "children": [
              {"name": "Hand", "components": [{"type": "Engine.Tests.Templates.FieldProbe", "label": "hand", "target": "#"}]}
            ]}
          ]
        }
        """;

    /// <summary>
    /// Mixes wrong kinds, out-of-range numbers, a dangling reference and lone surrogates. The
    /// surrogates are written as JSON escapes, so the syntax is valid while the decoded text is
    /// not.
    /// </summary>
    private static readonly string[] s_values =
        ["\"\\uD800\"", "\"\\uDC00x\"", "\"3\"", "2.5", "-1", "1e40", "true", "null", "[]", "{}", "\"#nowhere\"", "[1, \"x\"]", "{\"\\uD83D\": 1}"];

    private readonly TestBundles.Scope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void Mutated_templates_give_a_template_or_null_with_an_error_and_never_throw()
    {
        using var t = new TestLoop();
        var random = new Random(20261231);
        for (var i = 0; i < Cases; i++)
        {
            var json = Mutate(Template, random);
            // Messages pile up over the whole loop, so only a rise in the count shows that this
            // case logged an error.
            var errorsBefore = Errors(t);

            var template = ObjectTemplate.FromJson(json, "fuzzed");

            if (template is null)
            {
                Assert.True(Errors(t) > errorsBefore, $"no error line for: {json}");
                continue;
            }

            // Null is accepted here, because a document that reads may still fail to build.
            var obj = template.Instantiate();
            if (obj is not null)
            {
                // Destroyed at once, so objects from hundreds of cases don't gather in the active
                // scene.
                EngineObject.DestroyImmediate(obj);
            }
        }
    }

    [Fact]
    public void Mutated_scenes_read_from_text_and_from_a_bundle_never_throw()
    {
        using var t = new TestLoop();
        var random = new Random(7);
        var scene = "{\"name\": \"Fuzz\", \"objects\": [" + Template + ", {\"name\": \"Second\"}]}";
        // A quarter of the template cases, 100 in all, as each round also writes and opens a
        // bundle.
        for (var i = 0; i < Cases / 4; i++)
        {
            var json = Mutate(scene, random);
            var asset = SceneAsset.FromJson(json);
            if (asset?.Instantiate() is { } roots)
            {
                foreach (var root in roots)
                {
                    EngineObject.DestroyImmediate(root);
                }
            }

            // The bundle form reads raw bytes, so flipped bytes may also be invalid UTF-8.
            var bytes = Encoding.UTF8.GetBytes(json);
            // Half of the non-empty cases get one byte overwritten; the length check keeps the
            // index valid when a cut left no text.
            if (random.Next(2) == 0 && bytes.Length > 0)
            {
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }

            // The index gives each round's bundle its own name.
            var writer = new AssetBundleWriter("fuzz" + i);
            writer.Add("a/fuzz.scene", bytes);
            // The same bytes are also read as a template, cut at a random length from zero to the
            // whole document.
            writer.Add("a/fuzz.prefab", bytes[..Math.Min(bytes.Length, random.Next(bytes.Length + 1))]);
            // The bundle itself is well formed, so opening it must succeed; only the assets inside
            // are damaged.
            var bundle = AssetBundle.LoadFromMemory(writer.ToArray())!;
            _ = bundle.LoadAsset<SceneAsset>("a/fuzz.scene");
            _ = bundle.LoadAsset<ObjectTemplate>("a/fuzz.prefab")?.Instantiate();
            // Passing true also drops the assets loaded from this bundle before the next round.
            bundle.Unload(true);
        }
    }

    private static int Errors(TestLoop t) => t.Messages.Count(m => m.Kind == LogKind.Error);

    /// <summary>One to three mutations: a changed character, a cut, or a value replaced by one of another kind.</summary>
    private static string Mutate(string text, Random random)
    {
        var s = new StringBuilder(text);
        // The upper bound is exclusive, so this gives 1, 2 or 3.
        var count = random.Next(1, 4);
        // Stops early once a cut has emptied the text, since the changes below need a character to
        // index.
        for (var m = 0; m < count && s.Length > 0; m++)
        {
            // Of four equally likely draws, two fall to the default, so replacing a value is twice
            // as likely as either other change.
            switch (random.Next(4))
            {
                case 0:
                    // Draws from printable ASCII, 32 to 126.
                    s[random.Next(s.Length)] = (char)random.Next(32, 127);
                    break;
                case 1:
                    // The new length is below the old one, so this removes at least one character
                    // and may remove them all.
                    s.Length = random.Next(s.Length);
                    break;
                default:
                    ReplaceValue(s, random);
                    break;
            }
        }

        return s.ToString();
    }

    /// <summary>Replaces the value after a random ':' (up to the next ',' or '}') with one of <see cref="s_values"/>.</summary>
    private static void ReplaceValue(StringBuilder s, Random random)
    {
        var text = s.ToString();
        // Colons inside strings count as well, which earlier mutations can produce.
        var colons = Enumerable.Range(0, text.Length).Where(i => text[i] == ':').ToArray();
        if (colons.Length == 0)
        {
            return;
        }

        var start = colons[random.Next(colons.Length)] + 1;
        // Stops at the first comma even inside an array: replacing the value of "position": [1, 2,
        // 3] with true leaves true, 2, 3], which is broken JSON. A simple value such as 5 is
        // swapped cleanly and the document stays readable.
        var end = text.IndexOfAny([',', '}'], start);
        if (end < 0)
        {
            // After a cut there may be no comma or brace left, so the value runs to the end of the
            // text.
            end = text.Length;
        }

        s.Remove(start, end - start);
        s.Insert(start, " " + s_values[random.Next(s_values.Length)]);
    }
}
