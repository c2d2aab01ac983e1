using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Game;

/// <summary>
/// The finished drink brought up large at the end of the level: on <see cref="Show"/> its bottle pops
/// in (overshooting a little) wearing the colours of the drink the player made, and turns slowly.
/// </summary>
public sealed class DrinkShowcase : Component, ILevelChecked
{
    [Tooltip("What pops in; starts hidden")]
    public SceneObject? shown;

    [Tooltip("The drink the level made; its drawn colours are copied when shown. Without it the shown drink keeps its own")]
    public Liquid? madeDrink;

    [Tooltip("The shown bottle's liquid")]
    public Liquid? shownLiquid;

    [Tooltip("Fill level of the shown drink")]
    [ValueRange(0f, 1f)]
    public float fill = 0.8f;

    [Tooltip("Seconds the pop-in takes")]
    public float popTime = 0.5f;

    [Tooltip("Degrees a second the shown drink turns about its own up axis")]
    public float spinSpeed = 35f;

    private Vector3 fullScale = Vector3.One;
    private float age = -1f;

    /// <summary>True from <see cref="Show"/> on.</summary>
    public bool IsShowing => age >= 0f;

    protected override void OnCreated()
    {
        if (shown.Exists()) fullScale = shown.Transform.LocalScale;
    }

    /// <summary>Pops the finished drink in, in the made drink's colours.</summary>
    public void Show()
    {
        if (!shown.Exists()) return;
        // Shown first: the liquid sets itself up from its material when it first wakes.
        shown.Transform.LocalScale = Vector3.Zero;
        shown.SetActive(true);
        if (shownLiquid.Exists())
        {
            if (madeDrink.Exists()) shownLiquid.UpdateColor(madeDrink.DrawnColors.A, madeDrink.DrawnColors.B);
            shownLiquid.UpdateLiquid(fill);
        }
        age = 0f;
    }

    protected override void OnFrame()
    {
        if (age < 0f || !shown.Exists()) return;
        age += Time.DeltaTime;
        shown.Transform.LocalScale = fullScale * (popTime > 0f ? MathX.PopOut(age / popTime) : 1f);
        shown.Transform.Rotate(Vector3.UnitY, spinSpeed * Time.DeltaTime);
    }

    public void CheckLevelData(ICollection<string> warnings)
    {
        if (!shown.Exists()) warnings.Add("shown is not set, so nothing pops in");
    }
}
