using System.Runtime.CompilerServices;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Options;

namespace ZelmoBront.Backend.Settings;

/// <summary>
/// Binds one options class from its configuration section, and reports both what could not be bound (a
/// number that is not one, a key that is no setting) and what the options find wrong with their values
/// as validation failures. Every bad setting is then named together when the backend starts, instead of
/// the first one throwing from wherever its options happen to be read.
/// </summary>
internal sealed class SectionBinding<T>(IConfiguration configuration, string section) : IConfigureOptions<T>, IValidateOptions<T>
    where T : class, ISettingsCheck
{
    private static readonly string[] Settings = [.. typeof(T).GetProperties().Where(p => p.CanWrite).Select(p => p.Name)];

    private readonly ConditionalWeakTable<T, List<string>> bindingFailures = [];

    public void Configure(T options)
    {
        var values = configuration.GetSection(section);
        var failures = values.GetChildren()
            .Where(c => !Settings.Contains(c.Key, StringComparer.OrdinalIgnoreCase))
            .Select(c => $"{section}:{c.Key} is not a setting; {section} has {string.Join(", ", Settings)}.")
            .ToList();
        try
        {
            values.Bind(options);
        }
        catch (InvalidOperationException e)
        {
            // The binder names the key and the text it could not convert; only numbers, times and switches
            // are converted, so no secret is in it.
            failures.Add(e.Message);
        }
        if (failures.Count > 0)
        {
            bindingFailures.AddOrUpdate(options, failures);
        }
    }

    public ValidateOptionsResult Validate(string? name, T options)
    {
        // What could not be bound leaves the rest half set: its checks would only add noise.
        var problems = bindingFailures.TryGetValue(options, out var failures) ? failures : options.Problems().ToList();
        return problems.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(problems);
    }
}
