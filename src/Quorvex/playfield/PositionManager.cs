using System.Numerics;

namespace Quorvex;

/// <summary>
/// Where things may stand on the planet: sphere angles to points, the scenery grid, free points
/// for new holes in the patch that faces −Z, position ids, and the table of busy positions.
/// </summary>
public sealed class PositionManager : Component, IWorldState
{
    public readonly record struct BusyPos(int id, BaseObj baseObj);

    private const float HalfPi = MathF.PI / 2f;

    public static PositionManager? Inst;

    private float latitude;
    private float longitude = 0f; // nothing moves the base longitude
    private float currCenterLatitude;
    private float currCenterLongitude;
    private int POSINDEX;
    private readonly Dictionary<int, BusyPos> workingPosDict = new();

    public float startLatitudeValue = 0.3f;
    public float endLatitudeRate = 0.8f;
    public float leftRightLongitudeRate = 0.5f;
    [Required] public BaseObj? refObj;

    // The patch's points depend only on the tuning and the radius: they are worked out once and
    // tested afresh on every draw, because busy objects move with the spinning planet.
    private Vec3[] _patch = Array.Empty<Vec3>();
    private float _patchStart = float.NaN, _patchEnd = float.NaN, _patchSide = float.NaN, _patchRadius = float.NaN;
    private readonly List<Vec3> _candidates = new();

    /// <summary>How many positions are busy now.</summary>
    public int BusyCount => workingPosDict.Count;
    /// <summary>The busy table, for checks from outside (tests, tools).</summary>
    public IReadOnlyDictionary<int, BusyPos> BusyPositions => workingPosDict;
    /// <summary>Every point of the spawn patch, free or not.</summary>
    public IReadOnlyList<Vec3> PatchPoints => Patch();
    /// <summary>The last id issued.</summary>
    public int LastId => POSINDEX;

    public void AddState(WorldDigest digest)
    {
        digest.Add("centre", new Vec3(currCenterLatitude, currCenterLongitude, latitude));
        // The busy points in the order they were taken (by id, whose numbers count on from the launch).
        var ids = workingPosDict.Keys.ToArray();
        Array.Sort(ids);
        digest.Add("busy", ids.Length);
        foreach (var id in ids) digest.Add("at", workingPosDict[id].baseObj.Pos);
    }

    private float Radius => refObj != null ? refObj.radius : 0f;

    protected override void OnCreate()
    {
        Inst = this;
        UpdateData();
    }

    public List<Vec3> GetAllPos()
    {
        var list = new List<Vec3>(806);
        var r = Radius;
        const float aEnd = HalfPi - 0.1f;
        const float bEnd = MathF.PI - 0.1f;
        for (var a = 0.2f; a < aEnd; a += 0.1f)
            for (var b = -MathF.PI; b < bEnd; b += 0.1f)
                list.Add(GetPosition(r, a + currCenterLatitude, b + currCenterLongitude));
        return list;
    }

    public int GetRandomPos(out Vec3 pos, float needRadius)
    {
        pos = Vec3.Zero;
        var patch = Patch();
        SnapshotBusy(needRadius);
        var list = _candidates;
        list.Clear();
        for (var i = 0; i < patch.Length; i++)
            if (ClearOfBusy(patch[i])) list.Add(patch[i]);
        if (list.Count == 0) return -1;

        SphereMath.Shuffle(list, World.NewClockSeededGenerator());
        pos = list[0];
        POSINDEX++;
        return POSINDEX;
    }

    public bool PositionValid(Vec3 pos, float needRadius)
    {
        foreach (var entry in workingPosDict)
        {
            var obj = entry.Value.baseObj;
            if (Vec3.Distance(pos, obj.Transform.Position) < obj.radius + needRadius) return false;
        }
        return true;
    }

    public int MarkPos()
    {
        POSINDEX++;
        return POSINDEX;
    }

    public void MakePosWorking(int id, BaseObj baseObj)
    {
        if (workingPosDict.ContainsKey(id)) return;
        workingPosDict.Add(id, new BusyPos(id, baseObj));
    }

    public void MakePosFinished(int id) => workingPosDict.Remove(id);

    private static Vec3 GetPosition(float radius, float latitude, float longitude) => SphereMath.GetPosition(radius, latitude, longitude);

    private void UpdateData()
    {
        latitude = Math.Clamp(latitude, 0f, HalfPi);
        currCenterLatitude = latitude - HalfPi;
        currCenterLongitude = longitude + HalfPi;
    }

    private Vec3[] Patch()
    {
        var r = Radius;
        if (_patchStart == startLatitudeValue && _patchEnd == endLatitudeRate && _patchSide == leftRightLongitudeRate && _patchRadius == r)
            return _patch;
        var points = new List<Vec3>(640);
        var aEnd = endLatitudeRate * HalfPi;
        var bStart = -leftRightLongitudeRate * HalfPi;
        var bEnd = leftRightLongitudeRate * HalfPi;
        for (var a = startLatitudeValue; a < aEnd; a += 0.05f)
            for (var b = bStart; b < bEnd; b += 0.05f)
                points.Add(GetPosition(r, a + currCenterLatitude, b + currCenterLongitude));
        _patch = points.ToArray();
        // A ball around the patch: busy objects farther than their reach from it cannot block a point.
        var centre = Vec3.Zero;
        foreach (var p in _patch) centre += p;
        _patchCentre = _patch.Length > 0 ? centre / _patch.Length : Vec3.Zero;
        _patchSpan = 0;
        foreach (var p in _patch) _patchSpan = MathF.Max(_patchSpan, Vec3.Distance(p, _patchCentre));
        (_patchStart, _patchEnd, _patchSide, _patchRadius) = (startLatitudeValue, endLatitudeRate, leftRightLongitudeRate, r);
        return _patch;
    }

    /// <summary>
    /// Where every busy object that could block a patch point stands now, read once per draw, laid
    /// out for the vector test; objects too far from the patch to block any point are left out.
    /// The row is padded with points so far away that they block nothing.
    /// </summary>
    private void SnapshotBusy(float needRadius)
    {
        var width = Vector<float>.Count;
        var capacity = (workingPosDict.Count + width - 1) / width * width;
        if (_bx.Length < capacity)
        {
            var size = Math.Max(capacity, width) * 2;
            _bx = new float[size];
            _by = new float[size];
            _bz = new float[size];
            _reach = new float[size];
        }
        var n = 0;
        foreach (var entry in workingPosDict)
        {
            var obj = entry.Value.baseObj;
            var p = obj.Transform.Position;
            var reach = obj.radius + needRadius;
            if (Vec3.Distance(p, _patchCentre) >= _patchSpan + reach + 1e-3f) continue;
            _bx[n] = p.X;
            _by[n] = p.Y;
            _bz[n] = p.Z;
            _reach[n] = reach;
            n++;
        }
        _busyCount = n;
        for (var i = n; i < (n + width - 1) / width * width; i++)
        {
            _bx[i] = _by[i] = _bz[i] = Far;
            _reach[i] = 0;
        }
    }

    private const float Far = 1e18f;
    private float[] _bx = Array.Empty<float>(), _by = Array.Empty<float>(), _bz = Array.Empty<float>(), _reach = Array.Empty<float>();
    private int _busyCount;
    private Vec3 _patchCentre;
    private float _patchSpan;

    /// <summary>The validity test of one patch point against the snapshot, several busy objects at a time.</summary>
    private bool ClearOfBusy(Vec3 pos)
    {
        var width = Vector<float>.Count;
        var px = new Vector<float>(pos.X);
        var py = new Vector<float>(pos.Y);
        var pz = new Vector<float>(pos.Z);
        for (var i = 0; i < _busyCount; i += width)
        {
            var dx = new Vector<float>(_bx, i) - px;
            var dy = new Vector<float>(_by, i) - py;
            var dz = new Vector<float>(_bz, i) - pz;
            var distance = Vector.SquareRoot(dx * dx + dy * dy + dz * dz);
            if (Vector.LessThanAny(distance, new Vector<float>(_reach, i))) return false;
        }
        return true;
    }
}
