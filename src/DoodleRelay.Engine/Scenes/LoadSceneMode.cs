/*
 * Chooses whether a load replaces the non-persistent scenes or joins them.
 */
namespace DoodleRelay.Engine.Scenes;

public enum LoadSceneMode
{
    Single,
    Additive,
}
