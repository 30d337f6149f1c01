using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Orvel.Engine.Core;
using Orvel.TestSupport;

namespace Orvel.Engine.Raylib.Tests;

/// <summary>
/// The battle's camera run by the real program in a window: a skill takes the shown view to its skill camera and
/// brings it back to the main view, and the player's drag, twist and pinch move the main view, as the main camera's
/// pose and the picture show.
/// </summary>
public sealed partial class BattleCameraWindowTests : IDisposable
{

    /// <summary>
    /// The battle's own driver, logging the main camera's pose (position, Euler angles, field of view) as the brain
    /// placed it: once the characters have made their entrance, or as Slash starts if that comes first ("main"), once
    /// Slash has passed 0.9 s ("skill": its camera clip has blended to the skill camera over Hero1's shoulder, and
    /// Hero1 stands at Enemy1), once the brain is back on the main view after the skill ("turn": the enemies' claws
    /// play next, in the main view), once the turn is over and the player's gestures are back ("back"), and once the
    /// player's zoom has come to rest with no finger down ("moved").
    /// </summary>
    private const string DRIVER = """
        local driver = require 'battle_driver'
        local update, done = driver.update, {}
        local stage, camera, brain, control, last, still = nil, nil, nil, nil, nil, 0
        local function pose(label)
          local node = camera.node
          local p, a = node.position, node.eulerAngles
          print(string.format('[camera-test] %s %.4f %.4f %.4f %.3f %.3f %.3f %s', label, p.x, p.y, p.z, a.x, a.y,
            camera:GetComponent('Camera').fieldOfView, control.enabled and 'gestures' or 'held'))
          done[label] = true
        end
        driver.update = function()
          update()
          stage = stage or Engine.SceneObject.Find('BattleStage')
          if not stage then return end
          camera = camera or L2U.FindRecursive(stage, 'Main Camera')
          brain = brain or camera:GetComponent('CameraBrain')
          control = control or L2U.FindRecursive(stage, '虚拟相机-主'):GetComponent('BattleCamera')
          local player = Engine.SceneObject.Find('Hero1'):GetComponent('TimelinePlayer')
          if not done.main and (Engine.Time.time >= 1.2 or (player and player.isPlaying)) then pose('main') end
          if player and player.isPlaying and player.time >= 0.9 and not done.skill then pose('skill') end
          if done.skill and not done.back and not player.isPlaying and not brain.isBlending
            and brain.liveCamera.sceneObject.name == '虚拟相机-主' then
            if not done.turn then pose('turn') end
            if control.enabled then pose('back') end
          end
          local position = camera.node.position
          still = (last and Engine.Vector3.Magnitude(position - last) < 1e-5) and still + 1 or 0
          last = position
          if control.movingHeight > 1 and still >= 10 and Engine.Input.touchCount == 0 and not done.moved then pose('moved') end
        end
        return driver
        """;

    private static readonly Vector3 MainPosition = new(0, 3.6f, -8.2f);

    private readonly string _folder = Directory.CreateTempSubdirectory("orvel-battle-camera-").FullName;
    private readonly BattleServer _server = new(7);

    [WindowFact]
    public void Slash_takes_the_view_over_the_casters_shoulder_and_brings_it_back_to_the_main_view()
    {
        var taps = Repeated(at => FormattableString.Invariant($"{at} tap 412 660\n"));
        var (log, back) = Run("back", taps, "[camera-test] back");
        var main = Pose(log, "main");
        var skill = Pose(log, "skill");
        var turn = Pose(log, "turn");
        var after = Pose(log, "back");

        // The battle opens on the main virtual camera, exactly as the stage authors it.
        AssertNear(MainPosition, main.Position, 1e-3f, "the main view's position");
        Assert.Equal((17f, 0f, 46f), (MathF.Round(main.Pitch, 2), MathF.Round(main.Yaw, 2), main.FieldOfView));

        // Mid-skill the view is the skill camera: 2.2 m left, 2.4 m up and 4.8 m behind Hero1 where it stopped at
        // Enemy1 (the skill camera node follows the caster), turned 32.7° towards the enemies, narrower.
        AssertNear(new Vector3(0.85f - 2.2f, 2.4f, -1.6f - 4.8f), skill.Position, 0.02f, "the skill camera over Hero1's shoulder");
        Assert.True(MathF.Abs(skill.Yaw - 32.7f) < 0.1f && skill.FieldOfView == 42f, $"the skill camera's turn and view: {skill}");
        // While the skill and the enemies' claws play the player's gestures leave the main view alone; once the turn
        // is over, they move it again.
        Assert.Equal((false, false), (skill.Gestures, turn.Gestures));
        Assert.True(after.Gestures);

        // The Revert clip's blend ends on the main view, where the player left it.
        AssertNear(main.Position, after.Position, 1e-3f, "back at the main view");
        Assert.True(MathF.Abs(after.Yaw - main.Yaw) < 0.01f && after.FieldOfView == main.FieldOfView, $"back to the main view's turn and field: {after}");
        Assert.Contains("[battle] camera 虚拟相机-普通1 live, blending from 虚拟相机-主", log, StringComparison.Ordinal);
        Assert.Contains("[battle] camera 虚拟相机-主 live, blending from 虚拟相机-普通1", log, StringComparison.Ordinal);

        // The pictures: mid-skill most of the battlefield looks different from the main view; once back, it is the
        // main view again but for the characters' idle breathing and Enemy1's shorter HP bar.
        var (_, during) = Run("skill", taps, "[camera-test] skill");
        var (_, calm) = Run("calm", "", "[camera-test] main");
        var (away, home) = (Differing(calm, during), Differing(calm, back));
        Assert.True(away > 0.4f && home < 0.08f, $"pixels unlike the main view's: {away:P0} mid-skill, {home:P1} after it");
    }

    [WindowFact]
    public void A_drag_pans_a_twist_orbits_and_a_pinch_zooms_the_main_view()
    {
        var (log, moved) = Run("moved", Repeated(Gestures), "[camera-test] moved");
        var (_, calm) = Run("calm", "", "[camera-test] main");
        var after = Pose(log, "moved");

        // Dragged to the left, the view pans right (the ground under the finger follows it) until the box holds the
        // centre of the view 2 m right of where it started; the twist turns it about y; the spread fingers bring it
        // nearer the arena's middle (the origin of the cameras' root), but no nearer than the zoom limit lets.
        var pan = ViewMoved().Matches(log).LastOrDefault();
        Assert.True(pan is not null, $"no view-moved line in:\n{log}");
        var (x, turned, zoom) = (Number(pan.Groups[1]), Number(pan.Groups[3]), Number(pan.Groups[4]));
        Assert.True(x > 1.5f && x < 2.05f, $"the view's centre panned right into the box: x = {x}");
        Assert.True(MathF.Abs(turned) > 3 && MathF.Abs(turned) <= 15, $"orbited within the ±15° limit: {turned}°");
        Assert.True(zoom > 5 && zoom <= 30, $"zoomed in within the limit: {zoom}");
        Assert.True(MathF.Abs(after.Yaw) > 3, $"the camera turned from the main view's yaw 0: {after}");
        Assert.True(after.Position.Length() < MainPosition.Length() - 0.3f, $"the camera came nearer the arena's middle: {after}");

        // The picture moved with it.
        Assert.True(Differing(calm, moved) > 0.25f, $"pixels unlike the main view's after the gestures: {Differing(calm, moved):P0}");
    }

    public void Dispose()
    {
        _server.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    /// <summary>
    /// Input lines made again every 7 s from 2 s on: the input's clock starts with the program, and under load the
    /// battle may come later than the first ones. A tap while a skill plays finds the bar greyed.
    /// </summary>
    private static string Repeated(Func<double, string> lines) => string.Concat(new[] { 2.0, 9, 16, 23 }.Select(lines));

    /// <summary>
    /// A drag to the left; then two fingers turned 12° about the point between them (inside the orbit limit, so the
    /// turn is the same however the frames fall); then two fingers spread from 80 to 120 pixels apart, each step a
    /// frame or more apart so every move is seen.
    /// </summary>
    private static string Gestures(double at)
    {
        var text = new StringBuilder(FormattableString.Invariant($"{at} drag 640 420 480 420 0.4\n"));
        var centre = new Vector2(640, 420);
        var turn = Vector2.Zero;
        for (var step = 0; step <= 4; step++)
        {
            var angle = step * 3 * MathF.PI / 180;
            turn = 60 * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            Fingers(text, at + 2 + (step * 0.1), step == 0 ? "down" : "move", centre - turn, centre + turn);
        }

        // Lifted where they stopped: a finger lifted this frame still counts, so lifting elsewhere would turn back.
        Fingers(text, at + 2.5, "up", centre - turn, centre + turn);
        for (var step = 0; step <= 4; step++)
        {
            var offset = new Vector2(40 + (step * 5), 0);
            Fingers(text, at + 4 + (step * 0.1), step == 0 ? "down" : "move", centre - offset, centre + offset);
        }

        Fingers(text, at + 4.5, "up", centre - new Vector2(60, 0), centre + new Vector2(60, 0));
        return text.ToString();
    }

    private static void Fingers(StringBuilder text, double at, string phase, Vector2 first, Vector2 second) =>
        text.Append(CultureInfo.InvariantCulture, $"{at} touch 0 {phase} {first.X:F0} {first.Y:F0}\n{at} touch 1 {phase} {second.X:F0} {second.Y:F0}\n");

    private static float Number(Group group) => float.Parse(group.Value, CultureInfo.InvariantCulture);

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"{what}: expected {expected}, got {actual}");

    /// <summary>The pose a "[camera-test] label" line logged.</summary>
    private static CameraPose Pose(string log, string label)
    {
        var match = Regex.Match(log, $@"\[camera-test\] {label} (\S+) (\S+) (\S+) (\S+) (\S+) (\S+) (\S+)");
        Assert.True(match.Success, $"no '{label}' pose in:\n{log}");
        var v = match.Groups.Values.Skip(1).Take(6).Select(g => float.Parse(g.Value, CultureInfo.InvariantCulture)).ToArray();
        return new CameraPose(new Vector3(v[0], v[1], v[2]), v[3], v[4] > 180 ? v[4] - 360 : v[4], v[5], match.Groups[7].Value == "gestures");
    }

    /// <summary>
    /// The share of the battlefield's pixels (between the caption and the skill bar) whose colour differs between two
    /// pictures by more than a tenth in some channel.
    /// </summary>
    private static float Differing(Screenshot a, Screenshot b)
    {
        var (differing, total) = (0, 0);
        for (var y = 130; y < 610; y += 2)
        {
            for (var x = 0; x < a.Width; x += 2)
            {
                var (p, q) = (a.At(x, a.Height - 1 - y), b.At(x, b.Height - 1 - y));
                total++;
                if (MathF.Max(MathF.Abs(p.R - q.R), MathF.Max(MathF.Abs(p.G - q.G), MathF.Abs(p.B - q.B))) > 0.1f)
                {
                    differing++;
                }
            }
        }

        return (float)differing / total;
    }

    /// <summary>Runs the battle against the seeded game server with scripted input until a log line, and returns the log and the picture taken then.</summary>
    private (string Log, Screenshot Shot) Run(string name, string input, string when) =>
        BattleGame.Run(_folder, name, _server.Port, input, when, DRIVER);

    [GeneratedRegex(@"\[battle\] view moved: centre \((-?[\d.]+), (-?[\d.]+)\), turned (-?\d+)°, zoom (-?\d+)")]
    private static partial Regex ViewMoved();

    /// <summary>The main camera's pose, and whether the player's gestures could move the main view then.</summary>
    private readonly record struct CameraPose(Vector3 Position, float Pitch, float Yaw, float FieldOfView, bool Gestures);
}
