using System.Collections;
using System.Reflection;

namespace Platform.Engine;

/// <summary>Marks a non-public field of a component that a copy of its object carries over.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class CopiedFieldAttribute : Attribute;

/// <summary>A settings object held by a component that a copy of the component gets its own copy of, not a share.</summary>
internal interface ICopiedValue
{
    object CopyValue();
}

/// <summary>Copies the fields of one component onto another of the same type when a hierarchy is copied.</summary>
internal static class ComponentFields
{
    public static void Copy(SceneComponent from, SceneComponent to, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        for (Type? t = from.GetType(); t is not null && t != typeof(SceneComponent); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                bool copied = field.IsPublic ? !field.IsInitOnly : field.IsDefined(typeof(CopiedFieldAttribute));
                if (!copied) continue;
                field.SetValue(to, Remap(field.GetValue(from), map));
            }
        }
    }

    /// <summary>References into the copied hierarchy become references to the copies; lists and arrays of them are new.</summary>
    private static object? Remap(object? value, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case EngineObject engineObject:
                return map.TryGetValue(engineObject, out var copy) ? copy : engineObject;
            case ICopiedValue settings:
                return settings.CopyValue();
            case Array array when typeof(EngineObject).IsAssignableFrom(array.GetType().GetElementType()):
            {
                var result = (Array)array.Clone();
                for (int i = 0; i < result.Length; i++) result.SetValue(Remap(result.GetValue(i), map), i);
                return result;
            }
            case IList list when value.GetType().IsGenericType
                                 && typeof(EngineObject).IsAssignableFrom(value.GetType().GetGenericArguments()[0]):
            {
                var result = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) result.Add(Remap(item, map));
                return result;
            }
            default:
                return value;
        }
    }
}
