/*
 * Checks the analytics events sent through AdsLoader and what a NativeAdPanel shows for a rating,
 * a loaded ad and a failed load. The event tests act on an AdsRig and read the platform's EventLog
 * back; the panel tests start from Billboard, which builds a one-board scene on a headless host
 * and runs one frame. The ad arrives only after more simulated time, so until then the board's own
 * text stands. GameState keeps xUnit from running this class in parallel with others of that
 * collection, as they share static state.
 */
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Game.Scenes;
using Trovenna.Game.Services;

namespace Trovenna.Game.Tests;

[Collection("GameState")]
public class AnalyticsAndBillboardTests
{
    /// <summary>
    /// 3725.7 s is 3600 + 120 + 5.7 and reads 1:2:5: the fraction is cut, not rounded, and no field
    /// gets a leading zero.
    /// </summary>
    [Theory]
    [InlineData(3725.7f, "1:2:5")]
    [InlineData(59.9f, "0:0:59")]
    [InlineData(0f, "0:0:0")]
    [InlineData(7200f, "2:0:0")]
    public void Play_time_reads_as_hours_minutes_seconds(float seconds, string text) =>
        Assert.Equal(text, AdsLoader.ConvertToTime(seconds));

    [Fact]
    public void Every_event_reaches_both_sinks_in_order_and_the_setting_turns_them_off()
    {
        var rig = new AdsRig();
        var log = rig.Host.Runtime.Platform.Analytics.EventLog;
        rig.Ads.TotalGamePlayTime = 3725.7f;
        rig.Ads.OpenGarageEventLog();
        rig.Ads.MissionResultEventLog(120, false);
        rig.Ads.ItemPurchaseEventLog("Coach", 25000);
        rig.Ads.GameQuitLogEvent();
        // ReadLast gives the newest entry first, so the list is reversed into sending order. Three
        // calls leave an analytics and sdk pair and quitting leaves one entry, 7 in all.
        var events = log.ReadLast(10);
        events.Reverse();
        Assert.Equal(new[]
        {
            "analytics GarageOpened1:2:5", "sdk content_view",
            "analytics MissionComplete_Score:120Mission Status: Failed", "sdk level_achieved",
            "analytics ItemPurchased_Name:Coach_ItemPrice:25000", "sdk purchase",
            "analytics GameQuit_GameplayTime: 1:2:5",
        }, events.Select(e => e.Sink + " " + e.Name));
        Assert.Equal(3725.7f, events[1].Value!.Value, 2);
        Assert.Equal("Garage Opened", events[1].Parameters["description"]);
        Assert.Equal(120f, events[3].Value);

        // With the stored switch at 0 the pause event must add nothing, so the count below stays
        // at 7.
        rig.Store.SetInt(AdsLoader.AnalyticsEnabledKey, 0);
        rig.Ads.PauseEventLog();
        rig.Done();
        Assert.Equal(7, log.ReadLast(20).Count);
    }

    [Fact]
    public void The_mission_start_carries_the_level_key()
    {
        var rig = new AdsRig();
        rig.Ads.MissionOrLevelStartedEventLog(4);
        rig.Done();
        var sdk = rig.Host.Runtime.Platform.Analytics.EventLog.ReadLast(1)[0];
        Assert.Equal("Mission or Level Started", sdk.Parameters["level"]);
    }

    private static NativeAdPanel Billboard(out HeadlessHost host, AdServices ads)
    {
        GameStatics.ResetInstances();
        host = new HeadlessHost(new PlatformServices { Ads = ads });
        // Set inside the scene's build callback, which runs during Load, so it is null until then.
        NativeAdPanel panel = null;
        host.Runtime.Scenes.Register("Board", scene =>
        {
            SceneKit.EnsureAds(scene);
            panel = NativeAdBillboard.Build(scene, scene.CreateNode("Boards"), "Board", Vector3.Zero, 0);
            return Array.Empty<object>();
        });
        host.Load("Board");
        host.Frame();
        return panel;
    }

    /// <summary>
    /// A rating of 0 counts as missing and hides all five stars; 3.5 rounds up to four lit ones.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(3.0, 3, 5)]
    [InlineData(3.5, 4, 5)]
    [InlineData(5, 5, 5)]
    public void Stars_light_up_to_the_rating_and_a_missing_rating_hides_them(double rating, int lit, int shown)
    {
        var panel = Billboard(out _, AdServices.None());
        panel.SetStars(rating);
        Assert.Equal(shown, panel.Stars.Count(s => s.Node.IsActive));
        Assert.Equal(lit, panel.Stars.Count(s => s.Node.IsActive && s.Material.Tint == panel.StarActiveColor));
    }

    [Fact]
    public void A_native_ad_fills_the_billboard_and_registers_its_image_objects()
    {
        var ads = AdServices.LocalNetworks();
        var panel = Billboard(out var host, ads);
        Assert.Equal("CITY BUSES", panel.Title.Text);
        host.Run(1.1);
        Assert.True(panel.unifiedNativeAdLoaded);
        var ad = panel.nativeAd;
        Assert.Equal(HouseAds.NativeCreative().Headline, panel.Title.Text);
        Assert.Equal(ad.CallToAction, panel.ButtonTitle.Text);
        Assert.Equal(ad.Store, panel.Store.Text);
        Assert.Same(ad.Icon, panel.IconRenderer.Material.Texture);
        Assert.Same(ad.Images[0], panel.ArrayTexture[0].Get<MeshView>().Material.Texture);
        Assert.Same(panel.ArrayTexture[0], Assert.Single(ad.ImageObjects));
        Assert.Equal(4, panel.Stars.Count(s => s.Material.Tint == panel.StarActiveColor));
        Assert.Equal(panel.StarInactiveColor, panel.Stars[4].Material.Tint);
    }

    [Fact]
    public void A_failed_load_keeps_the_scene_s_own_board_and_is_logged_to_the_debug_panel()
    {
        var ads = AdServices.LocalNetworks();
        // Only one load is set to fail, so a retry within the 3 further seconds would fill the
        // panel and break the asserts.
        ads.Local.FailNextNativeLoads = 1;
        var panel = Billboard(out var host, ads);
        AdsLoader.instance.DebugPackage = true;
        host.Run(1.1);
        host.Run(3);
        Assert.False(panel.unifiedNativeAdLoaded);
        Assert.Equal("CITY BUSES", panel.Title.Text);
        Assert.Equal("Native ad failed to load: no fill", AdsLoader.instance.DebugPanel.DebugText.Text);
    }
}
