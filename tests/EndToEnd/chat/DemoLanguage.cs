/*
 * Looks up one text in the demo's language file and fills its numbered placeholders, so tests
 * compare against the packed wording; a missing key throws.
 */
using EndToEnd.Launch;

namespace EndToEnd.Chat;

/// <summary>The demo's texts by key, read from its default language file, as the scripts show them.</summary>
internal static class DemoLanguage
{
    public static string Text(DemoContent demo, string key, params object[] args)
    {
        foreach (var line in demo.Read("data/Language.bytes").Split('\n'))
        {
            // Splitting into at most two parts keeps any later "=" in the text.
            var parts = line.Split('=', 2);
            if (parts.Length == 2 && !line.StartsWith('#') && parts[0].Trim() == key)
            {
                var text = parts[1].Trim().Replace("\\n", "\n", StringComparison.Ordinal);
                // Placeholders count from 1: args[0] replaces {1}.
                for (var i = 0; i < args.Length; i++)
                {
                    text = text.Replace("{" + (i + 1) + "}", Convert.ToString(args[i], System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
                }

                return text;
            }
        }

        throw new KeyNotFoundException("the demo has no text " + key);
    }
}
