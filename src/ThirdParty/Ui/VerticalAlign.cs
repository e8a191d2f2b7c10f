/*
 * Tells a text field where its laid-out lines sit within its height.
 */
namespace ThirdParty.Ui;

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}
