/*
 * Tests the parts of the race one at a time: horses, track, camera, background fitting, sky
 * picture and the Circle geometry, then whole races with sound and broken scene data. Most scene
 * tests use RaceRun, whose alter callback changes the scene after it is built and before it
 * starts. Horses are placed by writing NewPos, which reaches the transform on the next step, so a
 * step must come between a change and its check. One test instead runs the race inside the slot
 * game's own world to follow the win back into the player's coins.
 */
using System.Numerics;
using Tamber.Game.Bonus.HorseRace;
using Tamber.Game.Tests.Player;
using Tamber.Platform;

namespace Tamber.Game.Tests.HorseRace;

[Collection(ClassWideState.Name)]
public sealed class RacePartsTests
{
    public RacePartsTests()
    {
        BetScore.Coins = 0;
        BetScore.IsBetGame = false;
    }

    [Fact]
    public void Completion_reads_0_short_of_the_start_and_1_with_the_nose_past_the_finish()
    {
        var run = new RaceRun();
        var horse = run.Horses[0];
        run.Pick(0);
        horse.NewPos = horse.NewPos with { X = -5 };
        run.Step();
        Assert.Equal(0f, horse.TrackCompletionPercentage);

        // The nose is HorseRadius ahead of the position, so it stands at 20, halfway between the
        // lines. Both the current and the target speed are zeroed, or the step would carry the
        // horse past the point being measured.
        horse.NewPos = horse.NewPos with { X = 20 - HorseRaceScene.HorseRadius };
        horse.Velocity = 0;
        horse.NewVelocity = 0;
        run.Step();
        Assert.Equal(0.5f, horse.TrackCompletionPercentage, 3);

        horse.NewPos = horse.NewPos with { X = HorseRaceScene.FinishX - HorseRaceScene.HorseRadius + 0.01f };
        run.Step();
        Assert.Equal(1f, horse.TrackCompletionPercentage);
    }

    [Fact]
    public void A_horse_halts_at_the_end_of_the_track()
    {
        var run = new RaceRun();
        var track = run.World.Find("Track")!.GetComponent<TrackManager>()!;
        Assert.Equal(HorseRaceScene.TrackPieces * 8f, track.TrackWidth, 3);
        var pieces = track.Transform.Children.Select(c => c.LocalPosition.X).ToArray();
        // Pairs each piece with its right-hand neighbour: every gap must equal the piece width of
        // 8, so the track has no holes or overlaps.
        Assert.Equal(pieces.Zip(pieces.Skip(1), (a, b) => b - a), Enumerable.Repeat(8f, pieces.Length - 1));

        run.Pick(0);
        var horse = run.Horses[0];
        // Just short of the end, so ordinary running takes the horse over it within three frames.
        horse.NewPos = horse.NewPos with { X = track.TrackWidth - 0.001f };
        run.Step(3);
        Assert.False(horse.Enabled);
        var x = horse.Transform.Position.X;
        run.Step(20);
        Assert.Equal(x, horse.Transform.Position.X);
        // The horse stops where its last step took it, which may be slightly past the end.
        Assert.True(x >= track.TrackWidth);
    }

    [Fact]
    public void Target_speeds_stay_in_range_and_change_before_the_race_too()
    {
        var random = new ScriptedRandom(3);
        var run = new RaceRun(random);
        var seen = new HashSet<float>();
        // Eight seconds with no horse picked, so target speeds are seen changing before the race.
        for (var i = 0; i < 64 * 8; i++)
        {
            run.Step();
            foreach (var h in run.Horses)
            {
                Assert.InRange(h.NewVelocity, 1.75f, 4f);
                seen.Add(h.NewVelocity);
            }
        }
        // Six horses that kept one target each could give at most six values, so a seventh proves
        // a change.
        Assert.True(seen.Count > 6);
    }

    [Fact]
    public void The_camera_waits_for_the_players_horse_then_changes_speed_by_at_most_30_percent_a_frame()
    {
        var run = new RaceRun();
        var cam = run.Game.CameraFollowerScript!;
        run.Pick(3);
        run.Step(20);
        // The horse has not yet reached the camera's starting x, so the camera stays put.
        Assert.False(cam.StartFollowing);
        Assert.Equal(HorseRaceScene.CameraStartX, cam.Transform.Position.X);

        var horse = run.Horses[3];
        horse.NewPos = horse.NewPos with { X = HorseRaceScene.CameraStartX + 0.5f };
        run.Step();
        Assert.True(cam.StartFollowing);
        // On the frame in which following starts, the camera sits exactly on the horse.
        Assert.Equal(horse.Transform.Position.X, cam.Transform.Position.X);

        // Far ahead of the camera: the camera speeds up by 30 % a frame.
        horse.NewPos = horse.NewPos with { X = 30 };
        var before = cam.CameraSpeed;
        run.Step();
        // However far the gap, one frame changes the speed by no more than this: 2 would become
        // 2.6 here, or 1.4 when slowing.
        Assert.Equal(before * 1.3f, cam.CameraSpeed, 3);
        // Far behind: it slows down by 30 % a frame.
        horse.NewPos = horse.NewPos with { X = 0 };
        before = cam.CameraSpeed;
        run.Step();
        Assert.Equal(before * 0.7f, cam.CameraSpeed, 3);

        horse.NewPos = horse.NewPos with { X = 60 };
        // Even cut by 30 %, this speed covers about 109 units in one frame, more than the whole
        // track, so the camera must be held at the finish line and then switch itself off.
        cam.CameraSpeed = 10000;
        run.Step(2);
        Assert.Equal(HorseRaceScene.FinishX, cam.Transform.Position.X);
        Assert.False(cam.Enabled);
    }

    [Fact]
    public void A_full_race_ends_with_six_places_and_the_results()
    {
        var run = new RaceRun(new SystemRandom(11));
        run.Pick(1);
        for (var i = 0; i < 64 * 40 && !run.Game.ResultsShown; i++) run.Step();
        Assert.True(run.Game.ResultsShown);
        // Gives the last horse and the camera time to arrive after the results are up.
        run.StepSeconds(10);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, run.Horses.Select(h => h.Place).Order());
        Assert.True(BetScore.Coins is 10000 or 5000 or 2000 or 1000);
        Assert.Equal(HorseRaceScene.FinishX, run.World.Find("RaceCamera")!.Transform.Position.X);
    }

    [Fact]
    public void A_finish_line_beyond_the_end_of_the_track_is_reported_and_the_race_ends_where_the_horses_stop()
    {
        // The line is moved past the end of the track, where no horse can reach it; the warning is
        // logged as the scene starts, before any pick.
        var run = new RaceRun(new SystemRandom(11), alter: w => w.Find("FinishLine")!.Transform.Position = new Vector3(90, 0, 0));
        Assert.True(run.World.Log.Contains("beyond where the horses stop", LogLevel.Warning));
        run.Pick(1);
        for (var i = 0; i < 64 * 60 && !run.Game.ResultsShown; i++) run.Step();
        Assert.True(run.Game.ResultsShown);
        run.StepSeconds(20);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, run.Horses.Select(h => h.Place).Order());
        // With the finish out of reach, a horse counts as home once its nose, HorseRadius ahead of
        // its position, reaches its own StopX.
        Assert.All(run.Horses, h => Assert.True(h.Transform.Position.X >= h.StopX - HorseRaceScene.HorseRadius));
    }

    [Fact]
    public void A_finish_line_on_the_track_gives_no_warning()
    {
        var run = new RaceRun();
        Assert.DoesNotContain(run.World.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void The_slot_machine_takes_the_race_win_in_on_return()
    {
        var slot = new Slots.SlotRun();
        HorseRaceScene.Register(slot.World);
        var coins = slot.User.Coins;
        slot.User.IsHorseRace = true;
        slot.World.LoadScene(HorseRaceScene.Name);
        var game = slot.World.Find("GameManager")!.GetComponent<Tamber.Game.Bonus.HorseRace.RaceGame>()!;
        // Captured before the race, because the game re-sorts HorsesInfo as places change.
        var horses = game.HorsesInfo.Select(h => h.HorseScripts!).ToArray();
        slot.Step();
        game.ButtonHorseRed();
        // Horse 4, the one picked by the red button, crosses first, followed by 5, 0, 1, 2 and 3,
        // each in its own frame.
        foreach (var h in horses.Skip(4).Concat(horses.Take(4)))
        {
            h.NewPos = h.NewPos with { X = HorseRaceScene.FinishX };
            slot.Step();
        }
        // Four seconds covers the 3 s wait for the results, without which Back would not collect.
        slot.Step(64 * 4);
        game.Back();
        slot.Step(3);

        Assert.Equal("PlumFizz", slot.World.ActiveSceneName);
        // The user is read from the slot scene as loaded again, since that is where the win has to
        // arrive.
        var user = slot.World.Find("SlotCamera")!.GetComponent<SlotMachine>()!.User!;
        Assert.Equal(coins + 10000f, user.Coins);
    }

    [Fact]
    public void Missing_start_and_finish_lines_are_reported_not_thrown()
    {
        var run = new RaceRun();
        // Hidden only after the scene has started, so the horses meet the missing line while
        // running.
        run.World.Find("StartLine")!.SetActive(false);
        run.Pick(0);
        run.Step(5);
        Assert.True(run.World.Log.Contains("StartLine", LogLevel.Error));
        // Five frames yield as many entries as there are horses, so the error is not repeated
        // every frame.
        Assert.Equal(run.Horses.Length, run.World.Log.Count("\"StartLine\""));
    }

    [Theory]
    [InlineData("no StartLine")]
    [InlineData("no FinishLine")]
    [InlineData("no entries")]
    [InlineData("six blank entries")]
    public void A_race_that_cannot_finish_ends_at_the_pick_with_no_win_and_the_way_back(string fault)
    {
        BetScore.Coins = 0;
        var run = new RaceRun(alter: w =>
        {
            // Dropping "no " leaves the name of the object to destroy. The other cases replace the
            // entries with an empty array, or with six that hold no horse.
            if (fault.StartsWith("no ") && fault.EndsWith("Line")) w.DestroyImmediate(w.Find(fault[3..])!);
            else w.Find("GameManager")!.GetComponent<RaceGame>()!.HorsesInfo =
                Enumerable.Range(0, fault == "no entries" ? 0 : 6).Select(_ => new RaceGame.HorseInfo()).ToArray();
        });
        // Records a bonus as owed, so that the zero read below shows the failed race has cleared
        // it.
        InFlight.RecordBonus(run.World.Settings, 5, 3);
        run.Pick(0);
        run.Step(3);
        Assert.True(run.World.Log.Contains("ends with no win", LogLevel.Error));
        Assert.True(run.Game.ResultsShown);
        Assert.True(run.Game.CollectButton!.ActiveSelf);
        Assert.Equal("0", run.Game.FinishText[6]!.Text);
        // Owed nothing now, so a restart does not send the player back into the same race.
        Assert.Equal(0, run.World.Settings.GetDouble(InFlight.BonusPrizeKey));

        run.Step(1, new InputFrame { BackPressed = true });
        run.Step();
        Assert.Equal("PlumFizz", run.World.ActiveSceneName);
        Assert.Equal(0f, BetScore.Coins);
    }

    [Fact]
    public void Entries_without_a_horse_do_not_hold_the_results_back()
    {
        var run = new RaceRun(alter: w =>
        {
            // Blanking two entries leaves four runners, so the results must wait for three of
            // them, not five.
            var infos = w.Find("GameManager")!.GetComponent<RaceGame>()!.HorsesInfo;
            infos[4] = new RaceGame.HorseInfo();
            infos[5] = new RaceGame.HorseInfo();
        });
        run.Pick(0);
        // Three of the four that run are home: the results come 3 s later, as after five of six.
        run.FinishInOrder(1, 2, 0);
        // 2.9 s rounds to 186 frames, short of the 192 in 3 s; the 13 frames of the next wait pass
        // it.
        run.StepSeconds(2.9f);
        Assert.False(run.Game.ResultsShown);
        run.StepSeconds(0.2f);
        Assert.True(run.Game.ResultsShown);
        Assert.True(run.Game.CollectButton!.ActiveSelf);
        // The player's horse came third, which doubles the stake of 1000.
        Assert.Equal("2000", run.Game.FinishText[6]!.Text);
        run.Step(1, new InputFrame { BackPressed = true });
        run.Step();
        Assert.Equal("PlumFizz", run.World.ActiveSceneName);
        Assert.Equal(2000f, BetScore.Coins);
    }

    /// <summary>
    /// Half-height 6 at 800 x 480 gives a view 20 wide and 12 high. The larger of the two ratios is
    /// the scale, so a 40 x 6 picture doubles to 80 x 12, and its centre must sit at 30 to put the
    /// left edge at -10.
    /// </summary>
    [Theory]
    [InlineData(20f, 12f, 1f, 0f)] // same shape as the view
    [InlineData(10f, 12f, 2f, 0f)] // narrower picture: the width decides
    [InlineData(40f, 6f, 2f, 30f)] // wider picture: the height decides, left edges meet
    public void The_background_covers_the_view_with_its_left_edge_on_the_views(float w, float h, float scale, float offset)
    {
        var (s, x) = FitToCamera.Fit(w, h, 6, 800, 480);
        Assert.Equal(scale, s, 4);
        Assert.Equal(offset, x, 4);
        Assert.Equal(-10f, x - s * w / 2f, 4);
    }

    [Fact]
    public void The_sky_is_painted_wherever_the_camera_sees_above_the_track_and_clear_below_its_band()
    {
        var run = new RaceRun();
        run.Pick(0);
        run.StepSeconds(6);
        var cam = run.World.MainCamera()!;
        Assert.True(cam.Transform.Position.X > HorseRaceScene.CameraStartX, "the camera has moved with the race");
        var sky = run.World.Find("Background")!.GetComponent<SpriteRenderer>()!;
        var skyPicture = sky.Sprite!.Texture;
        var piece = run.World.Find("Track Piece 1")!.GetComponent<SpriteRenderer>()!;
        var piecePicture = piece.Sprite!.Texture;

        // The track hides what lies under its first fully opaque row.
        var firstOpaqueRow = Enumerable.Range(0, piecePicture.Height)
            .First(y => Enumerable.Range(0, piecePicture.Width).All(x => piecePicture.GetPixel(x, y).A >= 1f));
        // Pixel rows count downward from the top of the picture, so the opaque row's depth is
        // taken off the piece's upper edge.
        var trackTop = piece.Bounds.Max.Y - firstOpaqueRow / HorseRaceArt.PixelsPerUnit;
        var viewTop = cam.Transform.Position.Y + cam.OrthographicSize;
        var viewLeft = cam.Transform.Position.X - cam.OrthographicSize * Screen.Width / Screen.Height;
        var box = sky.Bounds;
        Assert.True(box.Min.X <= viewLeft && box.Max.X >= viewLeft + 2 * cam.OrthographicSize * Screen.Width / Screen.Height && box.Max.Y >= viewTop, "the sky spans the view");

        // Every sky texel that filtering reads for a point of the view above the track is opaque.
        var rowsPerUnit = skyPicture.Height / box.Size.Y;
        // Filtering blends the two rows whose centres surround a point, and adding 0.5 picks the
        // lower one: a point 100.6 rows down reads rows 100 and 101, and floor(101.1) is 101.
        var lowest = (int)MathF.Floor((box.Max.Y - trackTop) * rowsPerUnit + 0.5f);
        // Checks every row but only each seventh column, and stops at the picture's last row if
        // the track top lies below it.
        for (var row = 0; row <= Math.Min(lowest, skyPicture.Height - 1); row++)
        for (var x = 0; x < skyPicture.Width; x += 7)
            Assert.True(skyPicture.GetPixel(x, row).A >= 1f, $"sky texel {x},{row} shows above the track");
        // Below its band the sky is clear, so the screen leaves that part of it out.
        Assert.True(lowest < HorseRaceArt.SkyPaintedRows);
        for (var row = HorseRaceArt.SkyPaintedRows; row < skyPicture.Height; row += 5)
            Assert.Equal(0f, skyPicture.GetPixel(skyPicture.Width / 2, row).A);
    }

    [Fact]
    public void Sphere2_edge_cases()
    {
        var c = new Circle(new Vector2(1, 2), 2);
        // The centre has no nearest direction, so the top of the circle, 2 + 2 = 4, is the answer.
        // The sign is -1 inside and on the edge, and 1 outside.
        c.ClosestSurfacePoint(new Vector2(1, 2), out var top, out var sign);
        Assert.Equal(new Vector2(1, 4), top);
        Assert.Equal(-1f, sign);
        c.ClosestSurfacePoint(new Vector2(3, 2), out var on, out sign);
        Assert.Equal(new Vector2(3, 2), on);
        Assert.Equal(-1f, sign);
        c.ClosestSurfacePoint(new Vector2(7, 2), out var outside, out sign);
        Assert.Equal(new Vector2(3, 2), outside);
        Assert.Equal(1f, sign);

        // A segment wholly inside never crosses the edge, so the result is false and the out value
        // is a fixed far-off point, not a hit.
        Assert.False(c.IsLineIntersects(new Vector2(0.5f, 2), new Vector2(1.5f, 2.5f), out var none));
        Assert.Equal(new Vector3(-1000, -1000, 0), none);
        // Coming from the left the segment enters at 1 - 2 = -1; the next one starts at the centre
        // and leaves at 1 + 2 = 3.
        Assert.True(c.IsLineIntersects(new Vector2(-5, 2), new Vector2(1, 2), out var hit));
        Assert.Equal(new Vector3(-1, 2, 0), hit);
        Assert.True(c.IsLineIntersects(new Vector2(1, 2), new Vector2(10, 2), out hit));
        Assert.Equal(new Vector3(3, 2, 0), hit);

        Assert.True(c.IsInside(new Vector2(3, 2)));
        Assert.False(c.IsInside(new Vector2(3.01f, 2)));
        // Centres 4 apart with radii 2 + 2 just touch, and touching counts as overlap; 4.1 apart
        // does not.
        Assert.True(c.Overlaps(new Circle(new Vector2(5, 2), 2)));
        Assert.False(c.Overlaps(new Circle(new Vector2(5.1f, 2), 2)));
        Assert.Equal(3f, c.SignedDistance(new Vector2(6, 2)), 5);
        var segments = c.Draw();
        Assert.Equal(15, segments.Length);
        Assert.Equal(new Vector3(1, 4, 0.5f), segments[0].From);
        // The last segment ends at the x where the first began, closing the outline; the tolerance
        // absorbs rounding in the angles.
        Assert.Equal(segments[0].From.X, segments[^1].To.X, 4);
    }
}
