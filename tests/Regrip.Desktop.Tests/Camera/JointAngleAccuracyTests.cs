using System.Numerics;
using System.Text;
using Regrip.App.Tracking;
using Regrip.Desktop.Camera;
using Regrip.Platform.Facilities;
using Regrip.Report;
using Xunit.Abstractions;

namespace Regrip.Desktop.Tests.Camera;

/// <summary>
/// The angle functions against the simulated hand's known pose, over a grid of finger curls, wrist
/// bends and forearm rotations, for both hands: exact landmarks within the clinical tolerances, and
/// the same figures with landmark jitter (written to the test output as the accuracy table).
/// </summary>
public class JointAngleAccuracyTests(ITestOutputHelper output)
{
    private const int ImageWidth = 540, ImageHeight = 960;
    private static readonly float[] Curls = [0f, 0.25f, 0.5f, 0.75f, 1f];
    private static readonly float[] Bends = [-30f, -15f, 0f, 15f, 30f];
    private static readonly float[] Rotations = [-80f, -60f, -40f, -20f, 0f, 20f, 40f, 60f, 80f];

    private sealed class Errors
    {
        public readonly List<float> Finger = [], Thumb = [], Wrist = [], Forearm = [];
    }

    [Fact]
    public void Angles_of_exact_landmarks_are_within_the_clinical_tolerances()
    {
        var e = Measure(0, draws: 1);
        Assert.True(e.Finger.Max() <= 3f, $"finger joint error {e.Finger.Max():0.00}°");
        Assert.True(e.Thumb.Max() <= 3f, $"thumb joint error {e.Thumb.Max():0.00}°");
        Assert.True(e.Wrist.Max() <= 1f, $"wrist deviation error {e.Wrist.Max():0.00}°");
        Assert.True(e.Forearm.Max() <= 5f, $"forearm rotation error {e.Forearm.Max():0.00}°");
    }

    [Fact]
    public void Accuracy_table_with_landmark_jitter()
    {
        var rows = new[] { (Sigma: 0f, E: Measure(0, 1)), (Sigma: 2f, E: Measure(2, 10)), (Sigma: 4f, E: Measure(4, 10)) };
        var table = new StringBuilder();
        table.AppendLine("| Measure (tolerance) | σ = 0 px: max | σ = 2 px: mean / 95th pct | σ = 4 px: mean / 95th pct |");
        table.AppendLine("|---|---|---|---|");
        void Row(string name, Func<Errors, List<float>> pick)
        {
            table.Append($"| {name} | {pick(rows[0].E).Max():0.0}°");
            foreach (var r in rows[1..]) table.Append($" | {pick(r.E).Average():0.0}° / {Percentile(pick(r.E), 0.95f):0.0}°");
            table.AppendLine(" |");
        }
        Row("finger MCP, PIP, DIP (3°)", e => e.Finger);
        Row("thumb MCP, IP (3°)", e => e.Thumb);
        Row("wrist deviation (1°)", e => e.Wrist);
        Row("pronation/supination −80..80° (5°)", e => e.Forearm);
        output.WriteLine(table.ToString());
        // Noise only widens the errors, and more noise more so.
        Assert.True(rows[1].E.Finger.Average() > rows[0].E.Finger.Average() && rows[2].E.Finger.Average() > rows[1].E.Finger.Average());
        Assert.True(rows[2].E.Forearm.Average() > rows[1].E.Forearm.Average());
    }

    private static float Percentile(List<float> values, float p)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }

    /// <summary>Errors over the grid, each pose drawn <paramref name="draws"/> times with jitter of σ pixels on the landmarks.</summary>
    private static Errors Measure(float sigmaPx, int draws)
    {
        var e = new Errors();
        var random = new Random(18);
        var image = new TrackerPoint[21];
        var world = new TrackerPoint[21];
        var points = new Vector3[21];
        foreach (bool left in new[] { false, true })
            foreach (float curl in Curls)
                foreach (float bend in Bends)
                    foreach (float rotation in Rotations)
                    {
                        var pose = HandPose.Open.WithClosing(curl) with { WristBend = bend, Rotation = rotation, LeftHand = left };
                        var known = SyntheticHand.Angles(pose);
                        var side = left ? TrackerHandSide.Left : TrackerHandSide.Right;
                        // The image is 960 px high and the hand 0.4 of it long: a pixel in metres of the hand.
                        float metresPerPx = SyntheticHand.HandLengthMm / 1000f / (pose.Size * ImageHeight);
                        for (int d = 0; d < draws; d++)
                        {
                            SyntheticHand.Landmarks(pose, (float)ImageWidth / ImageHeight, image);
                            SyntheticHand.WorldLandmarks(pose, world);
                            for (int i = 0; i < 21; i++)
                            {
                                points[i] = new Vector3(world[i].X, world[i].Y, world[i].Z) + sigmaPx * metresPerPx * Gauss3(random);
                                image[i] = image[i] with { X = image[i].X + sigmaPx * Gauss(random) / ImageWidth, Y = image[i].Y + sigmaPx * Gauss(random) / ImageHeight };
                            }
                            for (int f = 0; f < 4; f++)
                                for (int j = 0; j < 3; j++)
                                    e.Finger.Add(MathF.Abs(JointAngles.FingerFlexion(points, f, (FingerJoint)j, side) - known.Fingers[f, j]));
                            e.Thumb.Add(MathF.Abs(JointAngles.ThumbMcpFlexion(points) - known.ThumbMcp));
                            e.Thumb.Add(MathF.Abs(JointAngles.ThumbIpFlexion(points) - known.ThumbIp));
                            e.Forearm.Add(MathF.Abs(JointAngles.ForearmRotation(points, side, JointAngles.TowardsCamera) - known.Supination));
                            // Edge-on the thumb's side of the hand cannot be seen; wrist bends are measured with the palm or back to the camera.
                            if (MathF.Abs(rotation) >= 40) e.Wrist.Add(MathF.Abs(WristDeviation(pose, image) - known.RadialDeviation));
                        }
                    }
        return e;
    }

    /// <summary>The wrist deviation as the app computes it: side angle of the hand against the forearm's axis, in pixels with y up.</summary>
    private static float WristDeviation(HandPose pose, TrackerPoint[] image)
    {
        Vector2 Px(int i) => new(image[i].X * ImageWidth, -image[i].Y * ImageHeight);
        var arm = SyntheticHand.Forearm(pose, (float)ImageWidth / ImageHeight);
        var wristPx = new Vector2(arm.Wrist.X * ImageHeight, -arm.Wrist.Y * ImageHeight);
        var upPx = new Vector2(arm.Up.X, -arm.Up.Y);
        var forward = new Vector3(0, 0, 1);
        float side = ForearmAxisTracker.WristSideAngle(new Vector3(Px(0), 0), new Vector3(Px(9), 0), wristPx, wristPx - 300 * upPx, forward);
        return JointAngles.WristDeviation(side, Px(0), Px(9), Px(5), Px(17), forward);
    }

    private static float Gauss(Random r) => (float)(Math.Sqrt(-2 * Math.Log(1 - r.NextDouble())) * Math.Cos(2 * Math.PI * r.NextDouble()));
    private static Vector3 Gauss3(Random r) => new(Gauss(r), Gauss(r), Gauss(r));
}
