namespace Quorvex;

/// <summary>
/// A hole on the planet. It adopts one creature or bomb, starts its life a second later, waits for
/// the life to end and then removes itself with the object, which frees its position.
/// </summary>
public class Hole : BaseObj
{
    private Animator? anim;
    private ProvokeObj? po;

    /// <summary>The object living in this hole, once adopted.</summary>
    public ProvokeObj? Child => po;

    protected override void OnCreate()
    {
        anim = GetComponent<Animator>();
        StartRoutine(StartLogic());
    }

    public void SetChild(BaseObj childObj)
    {
        var t = childObj.Transform;
        t.SetParent(Transform, keepWorld: true);
        t.LocalPosition = Vec3.Zero;
        t.Up = Vec3.Normalize(t.Position);
        childObj.SceneObject.SetActive(true);
        po = childObj as ProvokeObj;
        if (po == null) return;
        po.Init();
        anim?.SetTrigger("Show");
        // A second run of the same routine, as the game has always done: every hole runs two.
        StartRoutine(StartLogic());
    }

    private IEnumerator<Wait> StartLogic()
    {
        yield return Wait.Seconds(1f);
        var child = po;
        if (child == null) yield break; // a hole nobody filled just stays
        child.StartLogic();
        yield return Wait.For(child.Life());
        if (!child.IsDead)
        {
            anim?.SetTrigger("Hide");
            yield return Wait.Seconds(0.5f);
            World.Destroy(SceneObject);
            yield break;
        }
        while (!child.IsDeadOver) yield return Wait.NextFrame;
        World.Destroy(SceneObject);
    }
}
