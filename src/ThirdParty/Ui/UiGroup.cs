namespace ThirdParty.Ui;

/// <summary>Members are the objects whose <see cref="UiObject.Group"/> is this group: hiding the group hides them.</summary>
public sealed class UiGroup : UiObject
{
    public override string Kind => "group";

    internal override UiObject? HitTest(float px, float py, float x, float y) => null;
}
