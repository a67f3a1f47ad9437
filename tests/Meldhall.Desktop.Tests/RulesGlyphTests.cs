using Meldhall.Desktop.Rendering;
using TBController;

namespace Meldhall.Desktop.Tests;

public class RulesGlyphTests
{
    // A character the font atlas was not rasterised with is drawn as '?', so the rules would
    // read "21 ? 5 = 16" where the worked example subtracts.
    [Fact]
    public void Every_character_of_the_rules_screen_is_in_the_fonts()
    {
        var texts = new List<string> { TBRules.Title, TBRules.ExampleText() };
        texts.AddRange(TBRules.Sections(50).SelectMany(s => new[] { s.Heading, s.Body }));
        texts.AddRange(TBRules.TableKeys.SelectMany(k => new[] { k.Keys, k.Does }));

        var carried = FontSet.CodePoints().ToHashSet();
        var missing = texts.SelectMany(t => t.EnumerateRunes())
            .Where(r => r.Value != '\n' && !carried.Contains(r.Value))
            .Select(r => $"U+{r.Value:X4}")
            .Distinct()
            .ToArray();
        Assert.Empty(missing);
    }
}
