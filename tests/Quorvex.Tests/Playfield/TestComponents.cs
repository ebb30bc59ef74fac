using Quorvex.Platform;

namespace Quorvex.Tests.Playfield;

/// <summary>A provoking object that counts its reactions and ends its death when told to.</summary>
public sealed class QxCritter : ProvokeObj
{
    public int stays, overs, deaths, inits;
    public float hitLine = 0.3f;

    protected internal override void OnInit() => inits++;
    protected internal override void OnStay() => stays++;
    protected internal override void OnNaturalOver() => overs++;
    protected internal override void MakeDead() => deaths++;
    protected internal override bool IsHitDead() => bornLine > hitLine;

    public void FinishDeath() => isDeadOver = true;
}
