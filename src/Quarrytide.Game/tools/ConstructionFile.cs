using System.Globalization;
using System.Numerics;
using System.Text;
using System.Xml;
using Quarrytide.Game.Core;

namespace Quarrytide.Game.Tools;

/// <summary>One attached part of a saved prop: its template name and its pose relative to the prop.</summary>
public sealed record SavedPart(string Name, Vector3 Position, Vector3 Angles);

/// <summary>One saved prop: template name, world pose (Euler degrees), body velocity, mass and switches, parts.</summary>
public sealed record SavedProp(
    string Name, Vector3 Position, Vector3 Angles, Vector3 Velocity, float Mass, bool Gravity, bool Kinematic,
    IReadOnlyList<SavedPart> Parts);

/// <summary>A construction: the map scene it was made on and its props.</summary>
public sealed record Construction(string Map, IReadOnlyList<SavedProp> Props);

/// <summary>A save file that cannot be read: the message says why, for the player.</summary>
public sealed class SaveFileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The construction save format. The root element is named after the map scene; each child is a prop named
/// after its template with the attributes Px, Py, Pz, Rx, Ry, Rz, Vx, Vy, Vz, Mass, Gravity, Kinematic in
/// that order; each child of a prop is a part with Px, Py, Pz, Rx, Ry, Rz relative to the prop. Numbers are
/// written in the invariant culture in the shortest form that reads back the same 32-bit float; booleans as
/// "True" or "False". The reader takes no DTD and resolves no entity, and refuses files that are too big,
/// hold too many props or parts, or name no map of the game.
/// </summary>
public static class ConstructionFile
{
    /// <summary>Most props one save holds.</summary>
    public const int MaxProps = 250;

    /// <summary>Most parts one prop carries (also what one networked spawn can carry to the other clients).</summary>
    public const int MaxPartsPerProp = 256;

    /// <summary>Most parts in one save.</summary>
    public const int MaxParts = 4096;

    /// <summary>Largest save file read, in bytes.</summary>
    public const long MaxBytes = 4L * 1024 * 1024;

    /// <summary>The older scene whose saves open on "f_SandMountains".</summary>
    public const string OldSceneName = "GameSceneMultiplayer";

    private static readonly string[] PropAttributes = ["Px", "Py", "Pz", "Rx", "Ry", "Rz", "Vx", "Vy", "Vz", "Mass", "Gravity", "Kinematic"];

    /// <summary>The map a root element stands for: saves of the older scene open on "f_SandMountains".</summary>
    public static string MapOf(string root) => root == OldSceneName ? nameof(LoadingScene.f_SandMountains) : root;

    /// <summary>Whether a root element names one of the game's maps (or the older scene).</summary>
    public static bool IsKnownMap(string root) => root == OldSceneName || GameModes.MapSceneNames.Contains(root);

    /// <summary>Whether <paramref name="name"/> can be an element name.</summary>
    public static bool IsElementName(string name)
    {
        try
        {
            XmlConvert.VerifyName(name);
            return true;
        }
        catch (XmlException)
        {
            return false;
        }
    }

    /// <summary>A 32-bit float as the format writes it ("1.5", "-0.25", "1E-08").</summary>
    public static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Bool(bool value) => value ? "True" : "False";

    /// <summary>A number as the format reads it: missing, unreadable or not finite reads as 0. A lone comma is
    /// taken for the decimal point, as older saves made on machines set to such a language wrote it.</summary>
    public static float ReadNumber(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return 0f;
        if (text.Contains(',') && !text.Contains('.') && text.IndexOf(',') == text.LastIndexOf(',')) text = text.Replace(',', '.');
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0f;
    }

    /// <summary>A boolean as the format reads it: "True" or "False" in any case; anything else reads as false.</summary>
    public static bool ReadBool(string? text) => bool.TryParse(text?.Trim(), out var b) && b;

    /// <summary>Writes the document; the caller has checked that every name is an element name.</summary>
    public static void Write(Stream stream, Construction construction)
    {
        var settings = new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false), CloseOutput = false };
        using var w = XmlWriter.Create(stream, settings);
        w.WriteStartDocument();
        w.WriteStartElement(construction.Map);
        foreach (var prop in construction.Props.Take(MaxProps))
        {
            w.WriteStartElement(prop.Name);
            WriteVector(w, "P", prop.Position);
            WriteVector(w, "R", prop.Angles);
            WriteVector(w, "V", prop.Velocity);
            w.WriteAttributeString("Mass", Number(prop.Mass));
            w.WriteAttributeString("Gravity", Bool(prop.Gravity));
            w.WriteAttributeString("Kinematic", Bool(prop.Kinematic));
            foreach (var part in prop.Parts)
            {
                w.WriteStartElement(part.Name);
                WriteVector(w, "P", part.Position);
                WriteVector(w, "R", part.Angles);
                w.WriteEndElement();
            }
            w.WriteEndElement();
        }
        w.WriteEndElement();
        w.WriteEndDocument();
    }

    public static string ToXml(Construction construction)
    {
        using var ms = new MemoryStream();
        Write(ms, construction);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void WriteVector(XmlWriter w, string prefix, Vector3 v)
    {
        w.WriteAttributeString(prefix + "x", Number(v.X));
        w.WriteAttributeString(prefix + "y", Number(v.Y));
        w.WriteAttributeString(prefix + "z", Number(v.Z));
    }

    /// <summary>Reads a save file; a file that cannot be taken raises <see cref="SaveFileException"/> with the reason.</summary>
    public static Construction ReadFile(string path)
    {
        long length;
        try
        {
            length = new FileInfo(path).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SaveFileException($"the file cannot be read ({e.Message})", e);
        }
        if (length > MaxBytes) throw new SaveFileException($"the file is {length / 1024} KB, more than a save can be ({MaxBytes / 1024} KB)");
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Read(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SaveFileException($"the file cannot be read ({e.Message})", e);
        }
    }

    private static XmlReaderSettings ReaderSettings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = MaxBytes,
        MaxCharactersFromEntities = 1024,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        IgnoreWhitespace = true,
        CloseInput = false,
    };

    /// <summary>Reads a save from a stream (see <see cref="ReadFile"/>).</summary>
    public static Construction Read(Stream stream)
    {
        try
        {
            using var r = XmlReader.Create(stream, ReaderSettings());
            if (r.MoveToContent() != XmlNodeType.Element) throw new SaveFileException("the file holds no save");
            string root = r.LocalName;
            if (!IsKnownMap(root)) throw new SaveFileException($"it was made on \"{root}\", which is not one of the game's maps");
            var props = new List<SavedProp>();
            int parts = 0;
            if (!r.IsEmptyElement)
            {
                r.Read();
                while (r.NodeType != XmlNodeType.EndElement)
                {
                    if (r.NodeType != XmlNodeType.Element)
                    {
                        r.Read();
                        continue;
                    }
                    if (props.Count == MaxProps) throw new SaveFileException($"it holds more than {MaxProps} props");
                    props.Add(ReadProp(r, ref parts));
                }
            }
            return new Construction(MapOf(root), props);
        }
        catch (XmlException e)
        {
            throw new SaveFileException($"it is not a readable save ({e.Message})", e);
        }
    }

    private static SavedProp ReadProp(XmlReader r, ref int totalParts)
    {
        string name = r.LocalName;
        var position = ReadVector(r, "P");
        var angles = ReadVector(r, "R");
        var velocity = ReadVector(r, "V");
        float mass = ReadNumber(r.GetAttribute("Mass"));
        bool gravity = ReadBool(r.GetAttribute("Gravity"));
        bool kinematic = ReadBool(r.GetAttribute("Kinematic"));
        var parts = new List<SavedPart>();
        if (r.IsEmptyElement)
        {
            r.Read();
            return new SavedProp(name, position, angles, velocity, mass, gravity, kinematic, parts);
        }
        r.Read();
        while (r.NodeType != XmlNodeType.EndElement)
        {
            if (r.NodeType != XmlNodeType.Element)
            {
                r.Read();
                continue;
            }
            if (parts.Count == MaxPartsPerProp) throw new SaveFileException($"the prop \"{name}\" has more than {MaxPartsPerProp} parts");
            if (++totalParts > MaxParts) throw new SaveFileException($"it holds more than {MaxParts} parts");
            parts.Add(new SavedPart(r.LocalName, ReadVector(r, "P"), ReadVector(r, "R")));
            // Whatever a part holds is not part of the format; it is passed over.
            r.Skip();
        }
        r.Read();
        return new SavedProp(name, position, angles, velocity, mass, gravity, kinematic, parts);
    }

    private static Vector3 ReadVector(XmlReader r, string prefix) => new(
        ReadNumber(r.GetAttribute(prefix + "x")), ReadNumber(r.GetAttribute(prefix + "y")), ReadNumber(r.GetAttribute(prefix + "z")));

    /// <summary>The map of a save file for the saves list, or null when the file cannot be read as a save.</summary>
    public static string? ReadMap(string path)
    {
        try
        {
            if (new FileInfo(path).Length > MaxBytes) return null;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var r = XmlReader.Create(stream, ReaderSettings());
            if (r.MoveToContent() != XmlNodeType.Element) return null;
            return IsKnownMap(r.LocalName) ? MapOf(r.LocalName) : null;
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The attribute names of a prop element, in the order they are written.</summary>
    public static IReadOnlyList<string> PropAttributeOrder => PropAttributes;
}
