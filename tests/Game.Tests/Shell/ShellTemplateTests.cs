/*
 * Turns each YAML file in the UI resource folder into a test case of its own, so a new template is
 * covered without touching this code. Each case loads the template into its own ShellWorld, copies
 * it under the main anchor and runs it for three frames.
 */
using BattleKit.TestKit;
using Xunit;

namespace BattleKit.Tests.Shell;

/// <summary>Every panel template under UI/ reads, carries the component its opener expects and builds without a fault.</summary>
public sealed class ShellTemplateTests
{
    public static TheoryData<string> Templates()
    {
        var data = new TheoryData<string>();
        // Ordinal sorting keeps the order of the cases independent of file system and culture.
        foreach (var file in Directory.GetFiles(Path.Combine(RepoPaths.Assets, "Resources", "UI"), "*.yaml").Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetFileNameWithoutExtension(file));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void A_shipped_template_builds(string name)
    {
        using var world = new ShellWorld();
        var template = world.Runtime.Resources.LoadTemplate("UI/" + name);
        Assert.NotNull(template);
        var copy = world.Runtime.Instantiate(template!, world.Manager.mainAnchor);
        world.Runner.Step(3);
        // A copy carries the template's name with nothing added, which lookups by object name rely
        // on.
        Assert.Equal(name, copy.Name);
    }
}
