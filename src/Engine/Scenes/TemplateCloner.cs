/*
 * Rewires the reference fields of a cloned component so that the copy stops leaning on its
 * template. RemapReferences walks the fields FieldsOf lists for the runtime type and picks one
 * treatment per value, with the first matching case winning. The map must already pair each
 * template object with its copy, because objects missing from it are not created here. Values that
 * match no case stay shared.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace VaskKrevlin.Engine.Scenes;

/// <summary>Copies a template's component settings onto its clone, pointing references inside the template at the copies.</summary>
internal static class TemplateCloner
{
    /// <summary>
    /// Reflection results are kept per concrete type, so the hierarchy walk is not repeated for
    /// later clones.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    public static void RemapReferences(Component clone, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(clone.GetType()))
        {
            var value = field.GetValue(clone);
            if (value == null)
            {
                continue;
            }

            if (value is Delegate)
            {
                // Subscriptions belong to the template, never to its copies.
                field.SetValue(clone, null);
            }
            else if (map.TryGetValue(value, out var mapped))
            {
                // Checked before the copying cases, so a mapped object is replaced by its known
                // counterpart and not duplicated.
                field.SetValue(clone, mapped);
            }
            else if (value is IInstanceCopy own)
            {
                field.SetValue(clone, own.CopyForInstance());
            }
            else if (value is Array array && value is not string)
            {
                // The array is copied shallowly: mapped elements are swapped, others remain the
                // same objects.
                var copy = (Array)array.Clone();
                for (var i = 0; i < copy.Length; i++)
                {
                    var element = copy.GetValue(i);
                    if (element != null && map.TryGetValue(element, out var m))
                    {
                        copy.SetValue(m, i);
                    }
                }

                field.SetValue(clone, copy);
            }
            else if (value is IList list && value.GetType().IsGenericType
                     && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var element in list)
                {
                    copy.Add(element != null && map.TryGetValue(element, out var m) ? m : element);
                }

                field.SetValue(clone, copy);
            }
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current != null && current != typeof(Component); current = current.BaseType)
        {
            // GetFields omits private fields of base classes, hence one DeclaredOnly query per
            // level, stopping before Component's own fields.
            foreach (var f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string))
                {
                    fields.Add(f);
                }
            }
        }

        return fields.ToArray();
    });
}
