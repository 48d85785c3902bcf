/*
 * Indexes datas by the key a subclass derives from each record; this happens in Awake, so datas
 * must be filled before then.
 */
using DoodleRelay.Engine.Nodes;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Content;

/// <summary>A scene component holding a keyed table, built when the component wakes.</summary>
public abstract class DicDataBehaviour<K, T> : Component
    where K : notnull
{
    public T[] datas = [];
    public readonly Dictionary<K, T> dataMap = [];

    protected abstract K getKey(T data);

    protected override void Awake()
    {
        foreach (var data in datas)
        {
            var key = getKey(data);
            // The first record of a key stays; a later one is logged and left out.
            if (!dataMap.TryAdd(key, data))
            {
                Logger.LogError("key deplicated. [key={Key}]", key);
            }
        }
    }
}
