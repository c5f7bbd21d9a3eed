using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Ui;

/// <summary>A button that shrinks while it is held down and springs back when let go or left.</summary>
public class M_Button : Button
{
    public Vector3 clickDownScale = new(0.95f, 0.95f, 0.95f);
    public Vector3 normalScale = new(1f, 1f, 1f);

    protected override void OnPointerDown()
    {
        base.OnPointerDown();
        Node.LocalScale = clickDownScale;
    }

    protected override void OnPointerUp()
    {
        base.OnPointerUp();
        Node.LocalScale = normalScale;
    }

    protected override void OnPointerExit()
    {
        base.OnPointerExit();
        Node.LocalScale = normalScale;
    }
}
