// Interop check against a standard BinaryFormatter (mono's). Compiled at test time with mcs together
// with ../SaveFixture.cs, which declares the save-shaped classes and builds the fixture graph.
//
//   write <file>          serialize the fixture graph with BinaryFormatter
//   read <file> <again>   deserialize <file> with BinaryFormatter, print its dump, serialize it again to <again>
//   dump                  print the dump of the fixture graph built here
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Reflection;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using System.Text;

internal static class Program
{
    /// <summary>
    /// Expects a command in the first argument, followed by the file paths it needs. The exit code
    /// matters to the calling tests: MonoTools.Run throws on anything but 0, so an unknown command,
    /// which returns 2, fails the test.
    /// </summary>
    private static int Main(string[] args)
    {
        // The dump contains Chinese field names and the caller decodes the output as UTF-8;
        // passing false leaves out the byte order mark.
        Console.OutputEncoding = new UTF8Encoding(false);
        switch (args[0])
        {
            case "write":
                using (var file = File.Create(args[1]))
                {
                    new BinaryFormatter().Serialize(file, SaveFixture.Build());
                }

                return 0;
            case "read":
                object graph;
                using (var file = File.OpenRead(args[1]))
                {
                    // The file names its classes' library; map every non-framework class onto ours.
                    graph = new BinaryFormatter { Binder = new AnyAssemblyBinder() }.Deserialize(file);
                }

                Console.Write(Dump(graph));
                // Written without a binder, so the new file names this program's own assembly. It
                // can match the input byte for byte only when the program was built under the
                // assembly name the input uses.
                using (var again = File.Create(args[2]))
                {
                    new BinaryFormatter().Serialize(again, graph);
                }

                return 0;
            case "dump":
                Console.Write(Dump(SaveFixture.Build()));
                return 0;
            default:
                Console.Error.WriteLine("unknown command " + args[0]);
                return 2;
        }
    }

    /// <summary>Binds the game library named in the file (also inside generic arguments) to this program.</summary>
    private sealed class AnyAssemblyBinder : SerializationBinder
    {
        public override Type BindToType(string assemblyName, string typeName)
        {
            string own = typeof(Program).Assembly.FullName;
            // Anything outside mscorlib is looked up by its full name in this program, and a
            // missing class throws instead of yielding null.
            if (!assemblyName.StartsWith("mscorlib", StringComparison.Ordinal))
            {
                return typeof(Program).Assembly.GetType(typeName, true);
            }

            // A framework generic carries its arguments' assembly names inside the type name. With
            // L as the library name, List`1[[X, L]] becomes List`1[[X, own]], so the lookup finds
            // X in this program.
            return Type.GetType(typeName.Replace(SaveFixture.Library, own) + ", " + assemblyName, true);
        }
    }

    /// <summary>One line per field, in field order; an object met again prints as "@n" (n = order of first visit).</summary>
    private static string Dump(object root)
    {
        var text = new StringBuilder();
        var seen = new Dictionary<object, int>(new ReferenceComparer());
        DumpValue(root, "root", text, seen);
        return text.ToString();
    }

    /// <summary>
    /// Goes depth first, and the numbers given to objects follow that order. Two dumps are
    /// therefore equal only if both graphs have the same values, the same sharing and the same
    /// order of entries.
    /// </summary>
    private static void DumpValue(object value, string path, StringBuilder text, Dictionary<object, int> seen)
    {
        if (value == null)
        {
            text.Append(path).Append(" = null\n");
            return;
        }

        Type type = value.GetType();
        // Scalars print by value and are never entered in the table of seen objects, so equal
        // strings do not show up as shared references.
        if (type.IsPrimitive || type.IsEnum || value is string || value is DateTime)
        {
            text.Append(path).Append(" = ").Append(Scalar(value)).Append('\n');
            return;
        }

        int id;
        if (seen.TryGetValue(value, out id))
        {
            text.Append(path).Append(" = @").Append(id).Append('\n');
            return;
        }

        id = seen.Count + 1;
        seen.Add(value, id);
        text.Append(path).Append(" = #").Append(id).Append(' ').Append(type.Name).Append('\n');
        var dictionary = value as IDictionary;
        if (dictionary != null)
        {
            int i = 0;
            // Keys and values are numbered by enumeration position from 0, so a change of order
            // shows in the dump even when the entries are the same.
            foreach (DictionaryEntry entry in dictionary)
            {
                DumpValue(entry.Key, path + ".key" + i, text, seen);
                DumpValue(entry.Value, path + ".value" + i, text, seen);
                i++;
            }

            return;
        }

        var list = value as IList;
        if (list != null)
        {
            // Arrays also arrive here as IList but have no Capacity property, so the extra line
            // appears only for types that do, such as List.
            PropertyInfo capacity = type.GetProperty("Capacity");
            if (capacity != null)
            {
                text.Append(path).Append(".Capacity = ").Append(capacity.GetValue(value, null)).Append('\n');
            }

            for (int i = 0; i < list.Count; i++)
            {
                DumpValue(list[i], path + "[" + i + "]", text, seen);
            }

            return;
        }

        foreach (FieldInfo field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            DumpValue(field.GetValue(value), path + "." + field.Name, text, seen);
        }
    }

    private static string Scalar(object value)
    {
        if (value is DateTime)
        {
            // Ticks and kind are both printed because the default text would drop the fraction of
            // a second and the kind, as in "638431938151234567 Local".
            var time = (DateTime)value;
            return time.Ticks.ToString(CultureInfo.InvariantCulture) + " " + time.Kind;
        }

        if (value is float)
        {
            // The R format keeps enough digits to read the same number back, so values that differ
            // slightly do not print alike.
            return ((float)value).ToString("R", CultureInfo.InvariantCulture);
        }

        if (value is double)
        {
            return ((double)value).ToString("R", CultureInfo.InvariantCulture);
        }

        if (value.GetType().IsEnum)
        {
            // Prints the name and the number together, so a member X with value 2 gives "X(2)".
            return value + "(" + Convert.ToInt64(value, CultureInfo.InvariantCulture) + ")";
        }

        return Convert.ToString(value, CultureInfo.InvariantCulture);
    }

    private sealed class ReferenceComparer : IEqualityComparer<object>
    {
        /// <summary>
        /// The new modifier is needed because this method hides the static object.Equals with the
        /// same parameters.
        /// </summary>
        public new bool Equals(object x, object y)
        {
            return ReferenceEquals(x, y);
        }

        public int GetHashCode(object obj)
        {
            // Uses the identity hash even where a class overrides GetHashCode, which keeps it
            // consistent with ReferenceEquals above and unaffected by changes to the object's
            // contents.
            return System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj);
        }
    }
}
