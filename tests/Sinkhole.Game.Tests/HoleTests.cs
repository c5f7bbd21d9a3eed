/*
 * Exercises single holes in a small arena: registration, start values, growth from credits,
 * steering, the follow camera, tinting and skill buffs. Each test creates an arena, adds a hole,
 * sets the fields or stored preferences it needs, and then steps frames before reading the result.
 * Order matters: the first frame overwrites score, speed and camera height, so tests that depend
 * on other values set them after it. Growth and camera moves take time, so those tests run long
 * enough for them to settle, or stop early on purpose to catch a value in between.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;

namespace Sinkhole.Game.Tests;

/// <summary>
/// Holes register themselves in a static list that creating an arena resets, so these tests must
/// not run beside others that create arenas.
/// </summary>
[Collection("game")]
public class HoleTests
{
    [Fact]
    public void Holes_register_in_creation_order_and_are_named_by_index_also_after_a_reset()
    {
        var a = Arena.Create();
        var holes = Enumerable.Range(0, 3).Select(i => a.AddHole(new Vector3(i * 10, 0, 0))).ToList();
        Assert.Equal(new[] { 0, 1, 2 }, holes.Select(h => h.uniqID));
        Assert.Equal(new[] { "hole-0", "hole-1", "hole-2" }, holes.Select(h => h.Node.Name));
        Assert.Equal(holes, Hole.InstanceArray);

        var b = Arena.Create(); // resets the registry as the replay does
        Assert.Equal("hole-0", b.AddHole(Vector3.Zero).Node.Name);
    }

    [Fact]
    public void Restart_before_the_first_frame_sets_the_start_values()
    {
        var a = Arena.Create();
        var hole = a.AddHole(Vector3.Zero);
        // Odd values are planted so that the assertion proves the first frame replaces them,
        // rather than finding defaults that were already right.
        hole.speed = 3; hole.score = 5; hole.cameraY = 1;
        a.Frames(1);
        Assert.Equal((0f, 10f, 18f, 1f), (hole.score, hole.speed, hole.cameraY, hole.scale));
        Assert.Equal(HoleTemplate.ExitCount + 1, hole.holeExitArray.Length); // the wall exits and the one filling the shaft
        Assert.Same(hole.Node.GetComponent<BotHole>(), hole.botHole);
    }

    /// <summary>
    /// The width before the credit decides the case: 79.9 is below 80, so the whole amount is added
    /// and the hole ends at 80.9, past the limit. At 80 the score still rises, but width, camera
    /// height and speed stay put.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 3f)]
    [InlineData(79.9f, 1f, 80.9f)] // still below 80 when the credit arrives
    [InlineData(80f, 1f, 80f)]     // from 80 on a credit only adds score
    public void Eat_grows_the_width_below_80_only(float width, float amount, float expected)
    {
        var a = Arena.Create();
        var hole = a.AddHole(Vector3.Zero, width);
        a.Frames(1);
        hole.eat(amount);
        // Growth is spread over several frames, and 0.3 s is enough for it to finish.
        a.Run(0.3f);
        Assert.Equal(expected, hole.Width, 3);
        Assert.Equal(expected, hole.Node.LocalScale.Z, 3);
        Assert.Equal(1f, hole.Node.LocalScale.Y);
        Assert.Equal(amount, hole.score);
        bool grew = width < 80;
        // Each unit of credit raises the camera by 1.5 and the speed by 0.15, so a credit of 1
        // gives 19.5 and 10.15.
        Assert.Equal(grew ? 18 + 1.5f * amount : 18, hole.cameraY, 4);
        Assert.Equal(grew ? 10 + 0.15f * amount : 10, hole.speed, 4);
    }

    [Fact]
    public void Overlapping_credits_end_at_the_mid_tween_width_plus_the_second_amount()
    {
        var a = Arena.Create();
        var hole = a.AddHole(Vector3.Zero, 2);
        a.Frames(1);
        hole.eat(2);
        // Four frames leave the first growth unfinished, somewhere between 2 and 4.
        a.Frames(4);
        float mid = hole.Width;
        Assert.InRange(mid, 2.01f, 3.99f);
        hole.eat(0.5f);
        // The new target starts from the current width, not from the first target, so what
        // remained of the first growth is dropped. If the width were 3 here, the target would be
        // 3.5 and not 4.5.
        Assert.Equal(mid + 0.5f, hole.scale, 4);
        a.Run(0.4f);
        Assert.Equal(mid + 0.5f, hole.Width, 4);
    }

    [Fact]
    public void Solo_clear_shows_the_percent_with_one_decimal_on_both_displays()
    {
        var a = Arena.Create(gameType: 2);
        // The percentage is the score over this sum, 25 / 200 = 12.5 %, so it has to be set before
        // the credit. The sliders take the same value as a fraction, 0.125.
        a.Menu.sumUnitScore = 200;
        var hole = a.AddHole(Vector3.Zero);
        hole.isPlayer = true;
        a.Frames(1);
        hole.eat(25);
        Assert.Equal(12.5f, hole.percent, 4);
        Assert.Equal("% 12.5", a.Menu.percentText!.Value);
        Assert.Equal("% 12.5", a.Board.percentText!.Value);
        Assert.Equal(0.125f, a.Menu.percentSlider!.Value, 5);
        Assert.Equal(0.125f, a.Board.percentSlider!.Value, 5);
    }

    [Fact]
    public void Battle_credits_leave_the_percent_displays_alone()
    {
        var a = Arena.Create(gameType: 0);
        var hole = a.AddHole(Vector3.Zero);
        // The hole is the player's, as in the solo test, so only the game type can account for the
        // untouched displays.
        hole.isPlayer = true;
        a.Frames(1);
        hole.eat(25);
        Assert.Equal("", a.Menu.percentText!.Value);
        Assert.Equal(0, a.Menu.percentSlider!.Value);
    }

    [Fact]
    public void Player_turns_with_a_pushed_stick_and_keeps_its_heading_at_rest()
    {
        var a = Arena.Create(cameraYaw: 270);
        var hole = a.AddHole(Vector3.Zero);
        hole.isPlayer = true;
        hole.Node.Rotation = MathUtil.Yaw(45);
        a.Frames(2);
        // An angle of exactly 0 means a stick at rest, which is why a push straight right has to
        // read 360 instead.
        Assert.Equal(45, hole.Node.EulerAngles.Y, 2); // angle 0: no turn

        a.Stick.Push(0, 1); // straight right reads 360
        Assert.Equal(360, a.Stick.DirectionAngle);
        a.Frames(2);
        // Camera heading 270 gives directionAngle 0: yaw -(360 + 0), i.e. facing +z.
        Assert.Equal(0f, hole.directionAngle);
        Assert.True(Vector3.Distance(Vector3.UnitZ, hole.Node.Forward) < 1e-3f);

        a.Stick.Push(90, 1); // straight up: yaw -90
        a.Frames(1);
        Assert.True(Vector3.Distance(-Vector3.UnitX, hole.Node.Forward) < 1e-3f);
    }

    [Fact]
    public void Player_moves_only_while_the_match_runs()
    {
        var a = Arena.Create(running: false);
        var hole = a.AddHole(Vector3.Zero);
        hole.isPlayer = true;
        a.Frames(1);
        // A new hole's factor is 0 until the skill buff is applied, and it multiplies the
        // movement, so without this line the hole would stay still even in a running match.
        hole.speedSkillFactor = 1.2f;
        a.Stick.Push(360, 0.5f);
        a.Frames(10);
        Assert.Equal(Vector3.Zero, hole.Node.Position);

        a.Menu.isStartGame = true;
        a.Frames(60);
        // Heading +z; 60 frames × 0.5 × 10 × 1.2 / 60.
        Assert.Equal(6f, hole.Node.Position.Z, 3);
        Assert.Equal(0f, hole.Node.Position.X, 3);

        // Letting go stops the hole at once: the position must be exactly the same five frames
        // later, with no glide.
        a.Stick.Release();
        var at = hole.Node.Position;
        a.Frames(5);
        Assert.Equal(at, hole.Node.Position);
    }

    /// <summary>
    /// In these four cases the steering offset equals 270 minus the camera yaw, wrapped to 0..360:
    /// yaw 180 gives 90. The last two columns are the side of the hole the camera takes, 18 away
    /// and 18 up. With yaw 270 and the hole at (10, 0, 20) it settles at (28, 18, 20).
    /// </summary>
    [Theory]
    [InlineData(270f, 0f, 1f, 0f)]
    [InlineData(90f, 180f, -1f, 0f)]
    [InlineData(180f, 90f, 0f, 1f)]
    [InlineData(0f, 270f, 0f, -1f)]
    public void Camera_heading_picks_the_steering_offset_and_the_follow_position(float yaw, float direction, float ox, float oz)
    {
        var a = Arena.Create(cameraYaw: yaw);
        var hole = a.AddHole(new Vector3(10, 0, 20));
        hole.isPlayer = true;
        a.Run(2);
        Assert.Equal(direction, hole.directionAngle);
        var expected = new Vector3(10 + ox * 18, 18, 20 + oz * 18);
        Assert.True(Vector3.Distance(expected, a.Camera.Node.Position) < 0.01f, $"{a.Camera.Node.Position} vs {expected}");
    }

    [Fact]
    public void Camera_heading_outside_the_windows_pulls_the_camera_to_the_origin_and_keeps_the_offset()
    {
        var a = Arena.Create(cameraYaw: 45);
        var hole = a.AddHole(new Vector3(10, 0, 20));
        hole.isPlayer = true;
        // 90 is planted so that a kept offset can be told from one that was recomputed; a yaw of
        // 45 matches none of the headings that set it.
        hole.directionAngle = 90;
        a.Camera.Node.Position = new Vector3(5, 5, 5);
        a.Run(2);
        Assert.Equal(90f, hole.directionAngle);
        Assert.True(a.Camera.Node.Position.Length() < 0.01f);
    }

    [Fact]
    public void Label_faces_the_camera()
    {
        var a = Arena.Create(cameraYaw: 90);
        var hole = a.AddHole(Vector3.Zero);
        hole.Node.Rotation = MathUtil.Yaw(30);
        a.Frames(2);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped; a magnitude near 1 means equal orientation. The hole is turned by 30 degrees
        // to show that the label does not simply inherit its heading.
        float same = MathF.Abs(Quaternion.Dot(a.Camera.Node.Rotation, hole.nickText!.Node.Rotation));
        Assert.True(same > 0.99999f, $"{hole.nickText.Node.EulerAngles} vs {a.Camera.Node.EulerAngles}");
    }

    [Fact]
    public void Set_color_tints_images_label_and_rim()
    {
        var a = Arena.Create();
        var hole = a.AddHole(Vector3.Zero);
        var c = new Color(0.2f, 0.4f, 0.6f);
        hole.setColor(3, c);
        Assert.Equal(3, hole.colorIndex);
        Assert.Equal(c, hole.color);
        Assert.Equal(c, hole.circleImage!.Color);
        Assert.Equal(c, hole.arrowImage!.Color);
        Assert.Equal(c, hole.nickText!.Color);
        Assert.Equal(c, hole.Node.GetComponentInChildren<GroundOpening>(true)!.RimColor);
    }

    /// <summary>
    /// The level is clamped to 0..2 before it picks a width, and the width applies within the call,
    /// with no frame run. The height stays 1, so the hole only widens across the ground.
    /// </summary>
    [Theory]
    [InlineData(0, 1.25f)]
    [InlineData(1, 1.5f)]
    [InlineData(2, 2.0f)]
    // Stored levels beyond the panel's two read as the top level, negative ones as level 0.
    [InlineData(3, 2.0f)]
    [InlineData(int.MaxValue, 2.0f)]
    [InlineData(-1, 1.25f)]
    public void Range_skill_widens_the_players_hole(int level, float width)
    {
        var a = Arena.Create();
        a.World.Prefs.SetInt("Skill_Range", level);
        var hole = a.AddHole(Vector3.Zero);
        hole.ApplySkillBuff();
        Assert.Equal(width, hole.Node.LocalScale.X, 5);
        Assert.Equal(width, hole.Node.LocalScale.Z, 5);
        Assert.Equal(1f, hole.Node.LocalScale.Y);
    }

    /// <summary>
    /// The factor is 1 + 0.05 × level with the level clamped to 0..5: level 3 gives 1.15, and 1000
    /// reads as 5 and gives 1.25.
    /// </summary>
    [Theory]
    [InlineData(0, 1.0f)]
    [InlineData(-2, 1.0f)]
    [InlineData(1, 1.05f)]
    [InlineData(3, 1.15f)]
    [InlineData(4, 1.2f)]
    [InlineData(5, 1.25f)]
    [InlineData(1000, 1.25f)]
    [InlineData(int.MaxValue, 1.25f)]
    public void Speed_skill_sets_the_speed_factor(int level, float factor)
    {
        var a = Arena.Create();
        a.World.Prefs.SetInt("Skill_Speed", level);
        var hole = a.AddHole(Vector3.Zero);
        Assert.Equal(0f, hole.speedSkillFactor);
        hole.ApplySkillBuff();
        Assert.Equal(factor, hole.speedSkillFactor, 5);
    }

    /// <summary>
    /// Game type 1 stretches the skin to 2.0, the same number that range level 2 gives for the
    /// width. The skin is read after 0.3 s of frames, whereas the width tests read straight after
    /// the call.
    /// </summary>
    [Theory]
    [InlineData(1, 2.0f)]
    [InlineData(0, 1.0f)]
    public void Range_skill_stretches_the_skin_in_character_battle_only(int gameType, float height)
    {
        var a = Arena.Create(gameType: gameType);
        a.World.Prefs.SetInt("Skill_Range", 2);
        var hole = a.AddHole(Vector3.Zero);
        hole.ApplySkillBuff();
        a.Run(0.3f);
        Assert.Equal(height, hole.SkinParent!.LocalScale.Y, 4);
    }
}
