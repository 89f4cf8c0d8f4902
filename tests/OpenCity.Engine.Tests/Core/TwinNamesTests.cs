/*
 * Checks that the upper-case and lower-case names of Image and Label members apply the same rules,
 * namely a fill held between 0 and 1 and null text turned into an empty string, and that cloning a
 * scene object carries both values over.
 */
using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Engine.Tests.Core;

/// <summary>A member and its lower-case twin are one member: the same rule whichever name is written.</summary>
public class TwinNamesTests
{
    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1.7f, 1f)]
    [InlineData(-2f, 0f)]
    public void Fill_amount_is_kept_in_range_under_both_names(float set, float expected)
    {
        // Each image is written and read under a single name, so a rule missing from either one
        // shows up: 1.7 must read 1 and -2 must read 0.
        var a = new Image { FillAmount = set };
        var b = new Image { fillAmount = set };
        Assert.Equal(expected, a.FillAmount);
        Assert.Equal(expected, b.fillAmount);
    }

    [Fact]
    public void Texts_take_null_as_empty_under_both_names_and_clones_keep_text_and_fill()
    {
        // Writing under one name and reading under the other also proves that both share one
        // value.
        Assert.Equal("", new Label { Text = null! }.text);
        Assert.Equal("", new Label { text = null! }.Text);

        using var t = new TestHost();
        Label label = null!;
        Image image = null!;
        SceneObject o = null!;
        var scene = t.Load(s =>
        {
            o = s.CreateObject("Canvas");
            label = o.AddComponent<Label>();
            label.Text = "$ 250";
            image = o.AddComponent<Image>();
            image.FillAmount = 0.6f;
        });
        // Non-default values are set before cloning, so a copy with freshly made components would
        // fail.
        var copy = scene.Instantiate(o, Vector3.Zero, Quaternion.Identity);
        Assert.Equal("$ 250", copy.GetComponent<Label>()!.Text);
        Assert.Equal(0.6f, copy.GetComponent<Image>()!.FillAmount);
    }
}
