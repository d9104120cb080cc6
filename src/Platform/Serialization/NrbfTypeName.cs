using System.Reflection.Metadata;
using System.Text;

namespace Platform.Serialization;

/// <summary>
/// Type and library names as a save file writes them: "兵种", "兵种[]",
/// "System.Collections.Generic.List`1[[兵种, Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null]]",
/// "Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null".
/// </summary>
/// <remarks>
/// Names are parsed by the framework's own parser (bounded: at most 20 names in one type name), and a type name
/// comes to its canonical text: the same name with the library names of its generic arguments left out, which is
/// what the reader matches against <see cref="NrbfShape.CanonicalName"/>. A file names the same few dozen types in
/// every save, so results are kept per type map (up to <see cref="MaxKept"/> names; a file naming more is parsed
/// name by name). Safe for concurrent use.
/// </remarks>
internal sealed class NrbfTypeName
{
    /// <summary>Most names whose parse is kept.</summary>
    public const int MaxKept = 1024;

    /// <summary>A type name that parsed: its canonical text, and whether it names an array type.</summary>
    public sealed record Parsed(string Canonical, bool IsArray);

    private static readonly Parsed Refused = new("", false);

    private readonly Dictionary<string, Parsed> _types = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _libraries = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    /// <summary>
    /// The parse of <paramref name="name"/>, or null when it is not a type name a record may carry (a library name
    /// after the type itself is not accepted: the file gives it separately; nor a pointer or reference type).
    /// </summary>
    public Parsed? Parse(string name)
    {
        Parsed? parsed;
        lock (_lock)
        {
            if (_types.TryGetValue(name, out parsed))
            {
                return ReferenceEquals(parsed, Refused) ? null : parsed;
            }
        }

        parsed = TypeName.TryParse(name.AsSpan(), out TypeName? type) && type.AssemblyName is null && !type.IsPointer && !type.IsByRef
            ? new Parsed(Canonical(type), type.IsArray)
            : Refused;
        lock (_lock)
        {
            if (_types.Count < MaxKept)
            {
                _types.TryAdd(name, parsed);
            }
        }

        return ReferenceEquals(parsed, Refused) ? null : parsed;
    }

    /// <summary>True when <paramref name="name"/> is a well-formed library (assembly) name.</summary>
    public bool IsLibraryName(string name)
    {
        bool good;
        lock (_lock)
        {
            if (_libraries.TryGetValue(name, out good))
            {
                return good;
            }
        }

        good = AssemblyNameInfo.TryParse(name.AsSpan(), out _);
        lock (_lock)
        {
            if (_libraries.Count < MaxKept)
            {
                _libraries.TryAdd(name, good);
            }
        }

        return good;
    }

    private static string Canonical(TypeName type)
    {
        var text = new StringBuilder(type.FullName.Length);
        Append(type, text);
        return text.ToString();
    }

    private static void Append(TypeName type, StringBuilder text)
    {
        if (type.IsArray)
        {
            Append(type.GetElementType(), text);
            text.Append(type.IsSZArray ? "[]" : type.IsVariableBoundArrayType && type.GetArrayRank() == 1 ? "[*]" : "[" + new string(',', type.GetArrayRank() - 1) + "]");
        }
        else if (type.IsConstructedGenericType)
        {
            text.Append(type.GetGenericTypeDefinition().FullName).Append('[');
            var arguments = type.GetGenericArguments();
            for (int i = 0; i < arguments.Length; i++)
            {
                text.Append(i == 0 ? "[" : ",[");
                Append(arguments[i], text);
                text.Append(']');
            }

            text.Append(']');
        }
        else
        {
            text.Append(type.FullName);
        }
    }
}
