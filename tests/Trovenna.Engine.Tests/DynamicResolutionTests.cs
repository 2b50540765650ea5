using Trovenna.Engine.Platform;

namespace Trovenna.Engine.Tests;

/// <summary>The 3D view drawn smaller while frames stay over their budget, and back when they are well under.</summary>
public class DynamicResolutionTests
{
    private static float Run(DynamicResolution r, double busyMs, int frames)
    {
        for (int i = 0; i < frames; i++) r.Update(busyMs);
        return r.Factor;
    }

    [Fact]
    public void Frames_over_budget_step_the_view_down_to_its_floor_and_frames_well_under_bring_it_back()
    {
        var r = new DynamicResolution { BudgetMs = 10, MinFactor = 0.6f, Step = 0.05f, Cooldown = 20 };
        Assert.Equal(1f, Run(r, 9.5, 300));                  // inside the budget: nothing moves
        float after = Run(r, 14, 30);
        Assert.True(after < 1f && after >= 0.9f, $"one or two steps down after 30 slow frames, got {after}");
        Assert.Equal(0.6f, Run(r, 14, 600), 3);              // never below the floor
        Assert.Equal(0.6f, Run(r, 9.5, 300), 3);             // just under the budget holds (no see-saw)
        Assert.Equal(1f, Run(r, 5, 2000), 3);                // well under climbs back to full detail
    }

    [Fact]
    public void A_single_slow_frame_moves_nothing_and_a_disabled_or_reset_view_stays_at_full_detail()
    {
        var r = new DynamicResolution { BudgetMs = 10 };
        Run(r, 8, 100);
        r.Update(400);                                        // a shader built on first use
        Assert.Equal(1f, Run(r, 8, 100));

        Run(r, 30, 400);
        Assert.True(r.Factor < 1f);
        r.Reset();
        Assert.Equal(1f, r.Factor);

        r.Enabled = false;
        Assert.Equal(1f, Run(r, 30, 400));
        Assert.Equal(1f, r.Update(double.NaN));
    }
}
