using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Kerbside.Engine.Physics;

/// <summary>
/// Gives <see cref="HashCode"/> the same seed in every process. Jitter lays out its table of
/// potential pairs and shards its contacts by <see cref="HashCode.Combine{T1, T2}"/>, whose seed
/// the runtime draws afresh at every start, and the order it meets pairs in decides which contacts
/// are made first; so the same play drifted apart from one run to the next. Nothing hashed here
/// comes from outside the game (string hashing keeps its own random seed).
/// </summary>
static class HashSeed
{
    internal const uint Value = 0x4B657262;

    // Before anything of the engine runs, so no table of ours or Jitter's was filled under another seed.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "must precede every physics world of the process")]
    internal static void Fix()
    {
        try
        {
            Seed(default) = Value;
            IsFixed = true;
        }
        catch (Exception e) when (e is MissingFieldException or FieldAccessException)
        {
            // A runtime without the field: the game still runs, only replays may differ between runs.
            FailedWith = e.GetType().Name;
        }
    }

    internal static bool IsFixed { get; private set; }
    internal static string? FailedWith { get; private set; }

    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "s_seed")]
    static extern ref uint Seed(HashCode _);
}
