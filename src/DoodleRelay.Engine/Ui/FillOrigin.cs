/*
 * Names the end from which an Image's partial fill starts.
 */
namespace DoodleRelay.Engine.Ui;

public enum FillOrigin
{
    Start,
    End,
}
