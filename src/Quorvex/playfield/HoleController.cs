/*
 * Draws free points for holes from a patch of the sphere and remembers which are taken. The yaw
 * advances every frame and the patch's centre angles are worked out from it; draws and the marker
 * sweep add their offsets to that centre. A draw reserves nothing: the caller records the id and
 * point as taken, and releases the id later.
 */
using System.Globalization;

namespace Quorvex;

/// <summary>
/// A second, self-contained hole field on a sphere of its own, whose centre follows the spin of
/// its scene object. Its marker sweep and test placement are tools: nothing in the game starts them.
/// </summary>
public sealed class HoleController : Component
{
    private const float HalfPi = MathF.PI / 2f;

    public static HoleController? Inst;

    public float starRadius = 1f;
    public float holeRadius = 0.5f;
    public SceneObject? marker;
    private float latitude;
    private float longitude = 0f; // nothing moves the base longitude
    public float rotateSpeed;
    internal bool generateTest;
    private float currCenterLatitude;
    private float currCenterLongitude;
    private int POSINDEX;
    private readonly Dictionary<int, Vec3> workingPosDict = new();
    /// <summary>
    /// Radians as it stands, while the two rates below are fractions of a quarter turn: the
    /// defaults give latitude offsets from 0.3 to about 1.257 and longitude offsets up to about
    /// 0.785 either side.
    /// </summary>
    public float startLatitudeValue = 0.3f;
    public float endLatitudeRate = 0.8f;
    public float leftRightLongitudeRate = 0.5f;
    private readonly List<Vec3> _candidates = new();

    internal float CenterLatitude => currCenterLatitude;
    internal float CenterLongitude => currCenterLongitude;
    internal int BusyCount => workingPosDict.Count;

    protected override void OnCreate()
    {
        Inst = this;
        UpdateData();
    }

    protected override void OnUpdate() => UpdateData();

    /// <summary>
    /// Draws one latitude, tests longitudes 0.1 apart along it (16 points with the defaults) and
    /// picks a free one at random. With none free it returns -1 and uses up no id; ids start at 1.
    /// </summary>
    public int GetRandomPos(out Vec3 pos)
    {
        pos = Vec3.Zero;
        var a = World.Random.Range(startLatitudeValue, endLatitudeRate * HalfPi);
        var list = _candidates;
        list.Clear();
        var bEnd = leftRightLongitudeRate * HalfPi;
        for (var b = -leftRightLongitudeRate * HalfPi; b < bEnd; b += 0.1f)
        {
            var p = GetPosition(starRadius, a + currCenterLatitude, b + currCenterLongitude);
            if (PositionValid(p)) list.Add(p);
        }
        if (list.Count == 0) return -1;
        SphereMath.Shuffle(list, World.NewClockSeededGenerator());
        pos = list[0];
        POSINDEX++;
        return POSINDEX;
    }

    /// <summary>
    /// A repeated id keeps its first point.
    /// </summary>
    public void MakePosWorking(int id, Vec3 pos) => workingPosDict.TryAdd(id, pos);

    public void MakePosFinished(int id) => workingPosDict.Remove(id);

    internal bool PositionValid(Vec3 pos)
    {
        // Points exactly two hole radii apart are accepted.
        foreach (var entry in workingPosDict)
            if (Vec3.Distance(pos, entry.Value) < 2f * holeRadius) return false;
        return true;
    }

    private static Vec3 GetPosition(float radius, float latitude, float longitude) => SphereMath.GetPosition(radius, latitude, longitude);

    private void UpdateData()
    {
        var euler = Transform.EulerAngles;
        euler.Y += rotateSpeed * World.DeltaTime;
        Transform.EulerAngles = euler;
        var yaw = euler.Y;
        latitude = Math.Clamp(latitude, 0f, HalfPi);
        // At latitude 0 the centre is -π/2: a negative angle from the pole flips the point to the
        // opposite longitude, so at yaw 0 the patch faces -Z.
        currCenterLatitude = latitude - HalfPi;
        // Degrees become radians and are wrapped before the quarter turn is added: yaws of 90 and
        // 450 both give about 3.14.
        currCenterLongitude = longitude + yaw * 0.017453292f % 6.2831855f + HalfPi;
    }

    /// <summary>Sweeps the marker once along a random circle of latitude.</summary>
    internal IEnumerator<Wait> MarkerScan()
    {
        const float rate = 0.8f;
        yield return Wait.Seconds(2f);
        var randomLatitude = World.Random.Range(0f, rate * HalfPi);
        var lon = -rate * HalfPi;
        while (lon < rate * HalfPi)
        {
            // The centre is read again at each step, so the sweep follows the spin.
            var p = GetPosition(starRadius, currCenterLatitude + randomLatitude, lon + currCenterLongitude);
            if (marker != null)
            {
                marker.Transform.LocalPosition = p;
                marker.Transform.Forward = Vec3.Normalize(p);
            }
            lon += 0.1f;
            yield return Wait.Seconds(0.5f);
        }
    }

    /// <summary>While the switch is on, places a numbered copy of the marker on a free point every half second.</summary>
    internal IEnumerator<Wait> GenerateTest()
    {
        while (true)
        {
            if (generateTest)
            {
                var id = GetRandomPos(out var v);
                if (id >= 1 && marker != null)
                {
                    // Taken at once, so the next round's draw keeps clear of this point.
                    MakePosWorking(id, v);
                    var clone = World.Instantiate(marker);
                    clone.Name = string.Format(CultureInfo.InvariantCulture, "Mouse_{0}", id);
                    clone.Transform.SetParent(Transform, keepWorld: true);
                    clone.Transform.LocalPosition = v;
                    clone.Transform.Forward = Vec3.Normalize(clone.Transform.Position);
                }
            }
            yield return Wait.Seconds(0.5f);
        }
    }
}
