/*
 * Checks by reflection that the JSON contexts BackendJson and LiveOpsJson cover the contract
 * types. Records picks the contexts for a type by its namespace, and the test then runs once per
 * pair, comparing the type's public fields with what that context would write.
 */
using System.Reflection;
using System.Text.Json.Serialization;
using Velmo.Contracts.LiveOps;

namespace Velmo.Contracts.Tests;

public sealed class JsonContextTests
{
    /// <summary>Every record of the contracts, with the mapping of the wire it belongs to.</summary>
    public static TheoryData<string, string> Records()
    {
        var data = new TheoryData<string, string>();
        foreach (var type in typeof(BackendJson).Assembly.GetExportedTypes()
                     .Where(t => t.IsClass && !t.IsAbstract && !typeof(JsonSerializerContext).IsAssignableFrom(t))
                     .OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            var ns = type.Namespace ?? "";
            // The two conditions overlap on purpose: a type directly in Velmo.Contracts gives two
            // cases, one per context, while a type in Velmo.Contracts.LiveOps gives only the
            // second.
            if (ns == "Velmo.Contracts" || ns.StartsWith("Velmo.Protocol", StringComparison.Ordinal))
            {
                data.Add(type.FullName!, nameof(BackendJson));
            }
            if (ns == "Velmo.Contracts" || ns == "Velmo.Contracts.LiveOps")
            {
                data.Add(type.FullName!, nameof(LiveOpsJson));
            }
        }
        return data;
    }

    // A record missing from its wire's mapping fails only when the path that sends or reads it runs.
    [Theory]
    [MemberData(nameof(Records))]
    public void Every_record_is_mapped_by_its_wire_with_every_public_field_under_its_own_name(string typeName, string context)
    {
        var type = typeof(BackendJson).Assembly.GetType(typeName, throwOnError: true)!;
        JsonSerializerContext json = context == nameof(BackendJson) ? BackendJson.Default : LiveOpsJson.Default;

        var info = json.GetTypeInfo(type);

        Assert.NotNull(info);
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name);
        // This compares sequences, so a field that is missing, renamed in JSON or listed in
        // another order fails.
        Assert.Equal(fields, info.Properties.Select(p => p.Name));
    }
}
