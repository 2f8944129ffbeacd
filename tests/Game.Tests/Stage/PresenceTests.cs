using System.Numerics;
using Kite;

namespace Game.Tests.Stage;

/// <summary>The idol stays the star of the picture: the fans' V leaves her in view, the camera rises over a long column.</summary>
public class PresenceTests
{
    private static StageFixture FullColumn()
    {
        var fx = new StageFixture(slots: null, tuning: StageFixture.DefaultTuning.Replace("\"level5_fan_Max\": 5", "\"level5_fan_Max\": 12")).Start();
        fx.Steps(10);
        fx.TouchStart();
        fx.Manager.PlayerAutoMoveStop();
        return fx;
    }

    [Fact]
    public void No_follower_slot_stands_between_the_follow_camera_and_the_idol_and_the_V_fills_left_and_right_by_turns()
    {
        var fx = FullColumn();
        var idol = fx.PlayerObject.Transform.Position;
        var head = idol + new Vector3(0, 1.5f, 0);
        var camera = idol + fx.Follow.Body.FollowOffset;
        Assert.Equal(12, fx.Slots.Count);
        for (int i = 0; i < fx.Slots.Count; i++)
        {
            var slot = fx.Slots[i].Transform.Position;
            // Where the sight line from the camera to her head passes the slot, and how high it is there.
            var flat = new Vector2(head.X - camera.X, head.Z - camera.Z);
            float t = Math.Clamp(Vector2.Dot(new Vector2(slot.X - camera.X, slot.Z - camera.Z), flat) / flat.LengthSquared(), 0f, 1f);
            var at = Vector3.Lerp(camera, head, t);
            float apart = Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(slot.X, slot.Z));
            bool underLine = at.Y < 1.4f; // a fan stands about that tall
            Assert.True(!underLine || apart > 0.5f, $"slot {i} at {slot} stands in the sight line ({apart:0.00} from it)");
            Assert.True(slot.Z < idol.Z, $"slot {i} is not behind her");
            Assert.Equal(i % 2 == 0 ? -1 : 1, Math.Sign(slot.X - idol.X));
            if (i >= 2) Assert.True(fx.Slots[i - 2].Transform.Position.Z > slot.Z); // each arm runs back
        }
    }

    [Fact]
    public void The_camera_rises_and_widens_as_the_column_grows_and_comes_back_down_when_the_fans_go()
    {
        var fx = FullColumn();
        var body = fx.Follow.Body;
        var start = body.FollowOffset;
        float lens = fx.Follow.FieldOfView;
        for (int i = 0; i < 12; i++) fx.Player.AddFan(12);
        fx.Run(4f);
        Assert.Equal(12, fx.FanCount);
        Assert.True(body.FollowOffset.Y > start.Y + 0.8f, $"{body.FollowOffset}");
        Assert.True(body.FollowOffset.Z < start.Z - 0.5f, $"{body.FollowOffset}");
        Assert.True(fx.Follow.FieldOfView > lens + 5f);

        fx.Manager.SetLobby(false); // a new stage: no fans
        fx.Run(6f);
        Assert.Equal(0, fx.FanCount);
        Assert.Equal(start.Y, body.FollowOffset.Y, 1);
        Assert.Equal(start.Z, body.FollowOffset.Z, 1);
    }

    [Fact]
    public void An_offset_set_by_someone_else_is_kept_and_the_lift_rides_on_it()
    {
        var fx = FullColumn();
        var body = fx.Follow.Body;
        body.FollowOffset = new Vector3(0f, 6.5f, -5.5f); // a developer camera preset
        fx.Run(2f);
        Assert.Equal(6.5f, body.FollowOffset.Y, 3); // no fans: nothing added
        for (int i = 0; i < 12; i++) fx.Player.AddFan(12);
        fx.Run(4f);
        Assert.InRange(body.FollowOffset.Y, 7.3f, 7.7f);
    }
}
