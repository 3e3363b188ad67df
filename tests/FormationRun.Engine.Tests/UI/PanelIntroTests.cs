/*
 * Checks the timing of a panel's intro, which starts when the panel becomes active and ends after
 * its delay and its capped duration. The tests note the moment shown and then ask for scale,
 * opacity and progress at chosen times, so most need no frames to run.
 */
using FormationRun.Engine.UI;

namespace FormationRun.Engine.Tests.UI;

public sealed class PanelIntroTests
{
    [Fact]
    public void TheIntro_RunsFromTheMomentThePanelBecomesActive_AndSettlesWithinHalfASecond()
    {
        var t = new TestLoop();
        var panel = t.Scene.CreateObject("WinPanel");
        var intro = panel.AddComponent<PanelIntro>();
        // Switched off before the loop opens, so that opening does not count as showing it; until
        // it is shown the content reads full size.
        panel.SetActive(false);
        t.Open();
        Assert.Equal(1f, intro.ContentScale(0));

        t.Seconds(2f);
        var shownAt = t.Loop.Time.TimeAsDouble;
        panel.SetActive(true);
        Assert.Equal(shownAt, intro.ShownAt);

        Assert.Equal(0f, intro.ContentScale(shownAt));
        Assert.Equal(0f, intro.Opacity(shownAt));
        // Samples every 10 ms up to 0.49 s to find the overshoot: the pop must pass full size by 5
        // to 20 percent before it settles.
        var peak = Enumerable.Range(1, 49).Max(i => intro.ContentScale(shownAt + (i * 0.01)));
        Assert.InRange(peak, 1.05f, 1.2f);
        Assert.Equal(1f, intro.ContentScale(shownAt + PanelIntro.MaxDuration));
        Assert.Equal(1f, intro.Opacity(shownAt + PanelIntro.MaxDuration));

        // Shown again later: the intro plays again from then.
        t.Seconds(1f);
        panel.SetActive(false);
        t.Frames(1);
        panel.SetActive(true);
        Assert.Equal(t.Loop.Time.TimeAsDouble, intro.ShownAt);
        Assert.True(intro.ContentScale(intro.ShownAt + 0.05) < 1f);
    }

    [Theory]
    [InlineData(5f, 0.5)]
    [InlineData(0.2f, 0.2)]
    [InlineData(0f, 0.0)]
    public void TheIntro_LastsItsDuration_CappedAtHalfASecond(float duration, double settled)
    {
        var t = new TestLoop();
        var intro = t.Scene.CreateObject("FailPanel").AddComponent<PanelIntro>();
        intro.duration = duration;
        t.Open();
        var at = intro.ShownAt;

        Assert.Equal(1f, intro.Progress(at + settled));
        // With zero duration there is no earlier moment to test, as nine tenths of 0 is the same
        // instant.
        if (settled > 0)
        {
            Assert.True(intro.Progress(at + (settled * 0.9)) < 1f);
        }
    }

    [Theory]
    [InlineData(0.35f)]
    [InlineData(0f)]
    public void ADelayedIntro_StaysUnseenForItsBeat_ThenPlaysItsDuration(float duration)
    {
        var t = new TestLoop();
        var intro = t.Scene.CreateObject("FailPanel").AddComponent<PanelIntro>();
        intro.duration = duration;
        intro.delay = 0.8f;
        t.Open();
        var at = intro.ShownAt;

        Assert.Equal(0f, intro.Opacity(at + 0.79));
        Assert.Equal(0f, intro.ContentScale(at + 0.79));
        // The small margin covers rounding, since 0.8f and 0.35f widened to double differ slightly
        // from the decimal values.
        Assert.Equal(1f, intro.Progress(at + 0.8 + duration + 1e-4));
        if (duration > 0f)
        {
            // Half the duration after the delay, progress must be near one half, so the delay does
            // not eat into the duration.
            Assert.InRange(intro.Progress(at + 0.8 + (duration * 0.5)), 0.4f, 0.6f);
        }
    }

    [Fact]
    public void AFadingIntro_KeepsItsChildrenAtFullSize()
    {
        var t = new TestLoop();
        var intro = t.Scene.CreateObject("FailPanel").AddComponent<PanelIntro>();
        intro.pop = false;
        t.Open();

        // At 0.1 s a popping intro could be at another size, while this one only changes its
        // opacity.
        Assert.Equal(1f, intro.ContentScale(intro.ShownAt + 0.1));
        Assert.InRange(intro.Opacity(intro.ShownAt + 0.1), 0.1f, 0.9f);
    }
}
