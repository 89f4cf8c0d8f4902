namespace OpenCity.Game.Persistence;

/// <summary>The preference key of the money balance. Every read and write of money passes <see cref="score"/>.</summary>
internal static class Enum_save_var
{
    /// <summary>The key text of the money balance, fixed once for every read and write.</summary>
    public static string score = "score";
}
