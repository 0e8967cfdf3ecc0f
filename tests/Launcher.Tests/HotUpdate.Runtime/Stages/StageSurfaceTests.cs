/*
 * Guards the public surface of the stage classes by reflection: the names each type declares are
 * compared with a fixed list, so a new public member fails the test until it is listed.
 */
using System.Reflection;
using Pelko;

namespace Launcher.Tests.HotUpdate.Runtime.Stages;

/// <summary>What the stage classes offer the game code: the stage pattern's operations and nothing of the launcher's own.</summary>
public sealed class StageSurfaceTests
{
    public static TheoryData<Type, string[]> Stages => new()
    {
        { typeof(StageRequest), Array.Empty<string>() },
        { typeof(InitializeRequest), new[] { "InitializeAsync", "Reset", "RuntimeInitializeAsync" } },
        { typeof(InitializeCodeRequest), new[] { "InitializeAsync", "Reset", "RuntimeInitializeAsync" } },
        { typeof(InitializeAssetsRequest), new[] { "InitializeAsync", "Reset", "RuntimeInitializeAsync" } },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void A_stage_class_declares_no_public_member_beyond_the_stage_pattern(Type stage, string[] members)
    {
        const BindingFlags declaredPublic = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        // Dropping special-name methods hides property accessors, but the property itself still
        // counts. Overloads collapse into one name, and the ordinal sort means the expected lists
        // must be written in that order.
        string[] declared = stage.GetMembers(declaredPublic)
            .Where(m => m is not ConstructorInfo && m is not MethodInfo { IsSpecialName: true })
            .Select(m => m.Name).Distinct().Order(StringComparer.Ordinal).ToArray();

        Assert.Equal(members, declared);
    }
}
