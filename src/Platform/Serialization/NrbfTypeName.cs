using System.Reflection.Metadata;
using System.Text;

namespace Platform.Serialization;

/// <summary>
/// Type names as a save file writes them: "兵种", "Outer+Inner", "兵种[]",
/// "System.Collections.Generic.List`1[[兵种, Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null]]".
/// </summary>
/// <remarks>
/// A name is checked against a strict form (a plain name, generic arguments in double brackets each with an
/// optional library name, array suffixes) and brought to its canonical text: the same name with the library
/// names of its generic arguments left out, which is what the reader matches against
/// <see cref="NrbfShape.CanonicalName"/>. Library names are checked with the framework's own parser once per
/// distinct text, since a file names the same one or two libraries over and over.
/// The parse is bounded: at most <see cref="MaxParts"/> names and <see cref="MaxDepth"/> levels of nesting.
/// </remarks>
internal sealed class NrbfTypeName
{
    /// <summary>Most names (the type and its generic arguments) one type name may hold.</summary>
    public const int MaxParts = 20;

    /// <summary>Deepest nesting of generic arguments accepted.</summary>
    public const int MaxDepth = 8;

    private readonly List<string> _goodLibraries = new(4);
    private readonly StringBuilder _text = new(128);
    private int _parts;

    /// <summary>
    /// The canonical form of <paramref name="name"/>, or null when it is not a type name of the accepted form
    /// (a library name after the type itself is not accepted: the file gives it separately).
    /// </summary>
    public string? Canonical(string name)
    {
        _text.Clear();
        _parts = 0;
        int at = 0;
        if (!ParseType(name, ref at, depth: 0) || at != name.Length)
        {
            return null;
        }

        return _text.Length == name.Length ? name : _text.ToString();
    }

    /// <summary>True when <paramref name="name"/> is the name of an array type (its last part is an array suffix).</summary>
    public static bool IsArrayName(string canonical) => canonical.EndsWith(']') && !canonical.EndsWith("]]", StringComparison.Ordinal);

    /// <summary>True when <paramref name="libraryName"/> is a well-formed library (assembly) name.</summary>
    public bool IsLibraryName(ReadOnlySpan<char> libraryName)
    {
        foreach (string good in _goodLibraries)
        {
            if (libraryName.SequenceEqual(good))
            {
                return true;
            }
        }

        if (libraryName.IsEmpty || !AssemblyNameInfo.TryParse(libraryName, out _))
        {
            return false;
        }

        if (_goodLibraries.Count < 8)
        {
            _goodLibraries.Add(libraryName.ToString());
        }

        return true;
    }

    private bool ParseType(string s, ref int at, int depth)
    {
        if (++_parts > MaxParts || depth > MaxDepth)
        {
            return false;
        }

        // The plain name: up to the first bracket or comma; no escapes, pointers or references.
        int start = at;
        while (at < s.Length && s[at] is not ('[' or ']' or ','))
        {
            if (s[at] is '&' or '*' or '\\' || char.IsControl(s[at]))
            {
                return false;
            }

            at++;
        }

        if (at == start || char.IsWhiteSpace(s[start]) || char.IsWhiteSpace(s[at - 1]))
        {
            return false;
        }

        _text.Append(s, start, at - start);

        // Generic arguments: "[[" argument "]" ("," "[" argument "]")* "]".
        if (at + 1 < s.Length && s[at] == '[' && s[at + 1] == '[')
        {
            at++;
            _text.Append('[');
            while (true)
            {
                if (at >= s.Length || s[at] != '[')
                {
                    return false;
                }

                at++;
                _text.Append('[');
                if (!ParseType(s, ref at, depth + 1))
                {
                    return false;
                }

                if (at < s.Length && s[at] == ',')
                {
                    int library = ++at;
                    while (at < s.Length && s[at] is not ('[' or ']'))
                    {
                        at++;
                    }

                    if (at >= s.Length || s[at] != ']' || !IsLibraryName(s.AsSpan(library, at - library).TrimStart(' ')))
                    {
                        return false;
                    }
                }

                if (at >= s.Length || s[at] != ']')
                {
                    return false;
                }

                at++;
                _text.Append(']');
                if (at < s.Length && s[at] == ',')
                {
                    at++;
                    _text.Append(',');
                    continue;
                }

                if (at >= s.Length || s[at] != ']')
                {
                    return false;
                }

                at++;
                _text.Append(']');
                break;
            }
        }

        // Array suffixes: "[]", "[,]", "[*]" ...
        while (at < s.Length && s[at] == '[')
        {
            int open = at++;
            if (at < s.Length && s[at] == '*')
            {
                at++;
            }
            else
            {
                while (at < s.Length && s[at] == ',')
                {
                    at++;
                }
            }

            if (at >= s.Length || s[at] != ']')
            {
                return false;
            }

            at++;
            _text.Append(s, open, at - open);
        }

        return true;
    }
}
