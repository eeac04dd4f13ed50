using System.Collections.Immutable;
using System.Text;
using Quarrytide.Engine;

namespace Quarrytide.Game.Hud;

/// <summary>The two groups of the spawn catalogue.</summary>
public enum CatalogueGroup { Props, Vehicles }

/// <summary>
/// What the spawn catalogue offers a player: every prop template, and the vehicle templates the player owns (the
/// protected store holds the int 1 under the template's name, which is its catalogue item id). Tanks spawn only
/// in rooms, so single-player leaves them out.
/// </summary>
public static class SpawnCatalogue
{
    public static readonly ImmutableArray<string> VehiclePrefixes = ["Car", "Tan", "Bike", "Heli", "Air"];

    public static IReadOnlyList<string> Of(GameHost host, CatalogueGroup group, bool singlePlayer) => group switch
    {
        CatalogueGroup.Props => host.Content.TemplateNames.Where(n => n.StartsWith("Props", StringComparison.Ordinal))
            .OrderBy(n => n, StringComparer.Ordinal).ToList(),
        _ => host.Content.TemplateNames
            .Where(n => VehiclePrefixes.Any(p => n.StartsWith(p, StringComparison.Ordinal)))
            .Where(n => !(singlePlayer && n.StartsWith("Tan", StringComparison.Ordinal)))
            .Where(n => IsOwned(host, n))
            .OrderBy(n => n, StringComparer.Ordinal).ToList(),
    };

    /// <summary>The player owns the catalogue item: the protected store holds the int 1 under its id.</summary>
    public static bool IsOwned(GameHost host, string itemId) =>
        host.SecurePrefs.HasKey(itemId) && host.SecurePrefs.GetInt(itemId) == 1;

    /// <summary>A template's name as the catalogue shows it: "PropsCrateLarge" reads "Crate Large", "Car01" "Car
    /// 01".</summary>
    public static string DisplayName(string template)
    {
        var name = template.StartsWith("Props", StringComparison.Ordinal) && template.Length > 5 ? template[5..]
            : template;
        var sb = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (i > 0 && (char.IsUpper(c) && !char.IsUpper(name[i - 1]) || char.IsDigit(c)
                && !char.IsDigit(name[i - 1])))
                sb.Append(' ');
            sb.Append(c);
        }
        return sb.ToString();
    }
}
