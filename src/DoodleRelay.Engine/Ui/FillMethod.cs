/*
 * Names the axis along which an Image is partly filled.
 */
namespace DoodleRelay.Engine.Ui;

public enum FillMethod
{
    Horizontal,
    Vertical,
}
