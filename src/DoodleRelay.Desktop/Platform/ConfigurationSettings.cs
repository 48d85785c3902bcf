/*
 * Reads settings from the configuration, turning missing, empty or whitespace-only values into
 * null for callers.
 */
using DoodleRelay.Engine.Platform;
using Microsoft.Extensions.Configuration;

namespace DoodleRelay.Desktop.Platform;

internal sealed class ConfigurationSettings(IConfiguration configuration) : ISettings
{
    public string? Get(string key) => string.IsNullOrWhiteSpace(configuration[key]) ? null : configuration[key];
}
