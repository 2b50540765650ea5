/*
 * Checks that a lit draw pays only for what its material shows. ChooseVariant turns a material and
 * the fade, wet and instanced switches into LitVariant flags, and Twins gives the other variants
 * the same material can switch to when rain or its glow changes. LitFragmentFor turns such flags
 * into shader source with matching defines.
 */
using Trovenna.Desktop.Render;
using Trovenna.Engine.Content;

namespace Trovenna.Desktop.Tests;

public class LitVariantTests
{
    private static readonly Picture Pic = new(4, 4, "p");

    /// <summary>
    /// The two bools are fade and wet. A mask replaces the Emission flag instead of adding to it,
    /// and a glow that is black or switched off sets neither.
    /// </summary>
    public static TheoryData<string, Material, bool, bool, LitVariant> Cases => new()
    {
        { "plain colours, dry", new Material("plain"), false, false, LitVariant.None },
        { "plain colours in the rain", new Material("plain"), false, true, LitVariant.Wet },
        { "a picture that fades out", new Material("tex", null, Pic), true, false, LitVariant.Textured | LitVariant.Fade },
        { "unlit glass never gets wet", new Material("glow") { Unlit = true, Emission = Rgba.White }, false, true, LitVariant.Unlit | LitVariant.Emission },
        { "windows by night", new Material("windows", null, Pic) { Emission = Rgba.White, EmissionMask = Pic }, false, false, LitVariant.Textured | LitVariant.EmissionMask },
        { "windows by day: the glow is off", new Material("windows", null, Pic) { Emission = Rgba.White, EmissionMask = Pic, EmissionOn = false }, false, false, LitVariant.Textured },
        { "a black glow is no glow", new Material("dark") { Emission = Rgba.Black }, false, false, LitVariant.None },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_draw_takes_only_the_parts_its_material_shows(string what, Material m, bool fade, bool wet, LitVariant expected)
    {
        // The case's name is the failure message; instancing must add its own flag and change no
        // other.
        Assert.True(expected == Renderer3D.ChooseVariant(m, fade, wet, instanced: false), what);
        Assert.Equal(expected | LitVariant.Instanced, Renderer3D.ChooseVariant(m, fade, wet, instanced: true));
    }

    [Fact]
    public void The_twins_cover_rain_and_the_glow_switched_either_way()
    {
        // Rain and glow give four combinations; the variant passed in is left out, so three
        // remain. Comparing sets ignores their order.
        var windows = new Material("windows", null, Pic) { Emission = Rgba.White, EmissionMask = Pic, EmissionOn = false };
        var twins = Renderer3D.Twins(LitVariant.Textured, windows).ToHashSet();
        Assert.Equal(new HashSet<LitVariant> { LitVariant.Textured | LitVariant.Wet, LitVariant.Textured | LitVariant.EmissionMask,
            LitVariant.Textured | LitVariant.EmissionMask | LitVariant.Wet }, twins);
        // Nothing to switch on an unlit material without a glow.
        Assert.Empty(Renderer3D.Twins(LitVariant.Unlit, new Material("card") { Unlit = true }));
    }

    [Fact]
    public void A_variant_leaves_out_the_work_of_the_parts_it_lacks()
    {
        var plain = Shaders.LitFragmentFor(LitVariant.None);
        var full = Shaders.LitFragmentFor(LitVariant.Textured | LitVariant.EmissionMask | LitVariant.Wet | LitVariant.Fade);
        // GLSL wants the version directive ahead of other code, so the defines have to come after
        // it.
        Assert.StartsWith("#version 330\n", plain);
        foreach (var d in new[] { "TEXTURED", "EMISSION_MASK", "WET", "FADE" })
        {
            // The line break in the searched text stops a longer name that begins the same from
            // matching.
            Assert.DoesNotContain($"#define {d}\n", plain);
            Assert.Contains($"#define {d}\n", full);
        }
    }
}
