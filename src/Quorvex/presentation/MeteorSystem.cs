using System.Globalization;

namespace Quorvex;

/// <summary>Sends a meteor across the sky behind the planet at random intervals, for as long as the scene runs.</summary>
public sealed class MeteorSystem : Component
{
    public float startY;
    public float endY;
    public float startZ;
    public float xRange;
    public float minWait;
    public float maxWait;

    // "Effects/Meteor{0}" for 1 to 4, filled once.
    private static readonly string[] MeteorPaths = MakePaths();

    protected override void OnStart() => StartRoutine(Work());

    private IEnumerator<Wait> Work()
    {
        // Meteors only decorate: they draw from a source of their own, so a play never depends on when they came.
        var random = World.DecorationRandom;
        while (true)
        {
            yield return Wait.Seconds(random.Range(minWait, maxWait));
            float startX, endX;
            if (random.Range(0f, 1f) > 0.5f)
            {
                startX = random.Range(5f, xRange);
                endX = random.Range(-5f, -xRange);
            }
            else
            {
                startX = random.Range(-5f, -xRange);
                endX = random.Range(5f, xRange);
            }
            var startPos = new Vec3(startX, startY, startZ);
            var endPos = new Vec3(endX, endY, startZ);
            var look = random.Range(1, 5);
            var clone = KeloResourceManager.Inst?.LoadAndClone(MeteorPaths[look]);
            var meteor = clone?.GetComponent<MeteorController>();
            float speed = random.Range(5, 10);
            meteor?.SetData(startPos, endPos, speed);
        }
    }

    private static string[] MakePaths()
    {
        var paths = new string[5];
        for (var i = 1; i <= 4; i++) paths[i] = string.Format(CultureInfo.InvariantCulture, "Effects/Meteor{0}", i);
        return paths;
    }
}
