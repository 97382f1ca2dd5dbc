/*
 * Proves by trial that ShellState.Reset covers the mutable statics of three assemblies.
 * MutableStatics supplies the fields, and those marked process-wide are skipped once their reason
 * is found to be non-blank. For the rest a StaticProbe changes the value or contents, runs the
 * reset and compares with the state before. Problems are gathered and reported together at the
 * end. The probes write to live process state, so the class belongs to a collection that does not
 * run in parallel.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Assets;
using Engine.Core;
using Platform;
using Shell.Core;

namespace Shell.Tests.Core;

/// <summary>
/// Every mutable static of the engine, the platform and the shell is either put back by the one reset of process
/// state or marked as process-wide with its reason. Each field in turn is given another value (or another element),
/// the reset runs, and the field must hold its value after a reset again.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ProcessStateTests
{
    /// <summary>
    /// One type from each layer stands for its whole assembly.
    /// </summary>
    private static readonly Assembly[] LayerAssemblies =
        [typeof(ProcessState).Assembly, typeof(PlatformState).Assembly, typeof(ShellState).Assembly];

    [Fact]
    public void Every_mutable_static_is_reset_or_marked_process_wide()
    {
        var fields = MutableStatics.In(LayerAssemblies.SelectMany(a => a.GetTypes()));
        Assert.NotEmpty(fields);
        var problems = new List<string>();
        var folder = Directory.CreateTempSubdirectory("process-state-tests-").FullName;
        try
        {
            // Starts from a reset state, so that the value a probe reads first is the one the
            // reset must bring back.
            ShellState.Reset();
            foreach (var field in fields)
            {
                var reason = MutableStatics.ProcessWideReason(field);
                if (reason is not null)
                {
                    Assert.False(string.IsNullOrWhiteSpace(reason), MutableStatics.Describe(field) + " is marked process-wide without a reason");
                    continue;
                }

                string? problem;
                try
                {
                    // Reflection failures become a problem of this one field, so the remaining
                    // fields are still checked.
                    problem = new StaticProbe(field, folder).Check();
                }
                catch (Exception e) when (e is ArgumentException or InvalidCastException or TargetInvocationException or MemberAccessException or NotSupportedException)
                {
                    problem = "the test cannot change it (" + e.GetType().Name + ": " + e.Message + "); teach it or mark the field";
                }

                if (problem is not null)
                {
                    problems.Add(MutableStatics.Describe(field) + ": " + problem);
                }
            }
        }
        finally
        {
            // The reset comes before the folder is deleted, because log writers made for the
            // probes have their files in it.
            ShellState.Reset();
            Directory.Delete(folder, recursive: true);
        }

        Assert.True(problems.Count == 0, "not covered by the reset of process state nor marked process-wide:\n" + string.Join("\n", problems));
    }

    /// <summary>Gives one static field another value or element, runs the reset and says what it left behind.</summary>
    private sealed class StaticProbe(FieldInfo field, string folder)
    {
        public string? Check()
        {
            // Reflection cannot read or set a static while its type's parameters are open.
            if (field.DeclaringType!.ContainsGenericParameters)
            {
                return "a static of a generic type seen in no closed form";
            }

            var before = field.GetValue(null);
            // A writable collection is judged by its contents, not by its reference. Null and an
            // empty array go the other way and are replaced as values.
            if (MutableStatics.IsWritableCollection(before))
            {
                return CheckContents(before!);
            }

            if (!TryMakeOther(field.FieldType, before, out var other))
            {
                return "the test cannot make another " + field.FieldType + "; teach it or mark the field";
            }

            field.SetValue(null, other);
            if (Reset() is { } failure)
            {
                return failure;
            }

            var after = field.GetValue(null);
            // Null must be null again, and value types and strings must be equal to before.
            // Another reference need not be the old object, since a reset may build a fresh one,
            // but it must be there and not be the probe's.
            var restored = before is null ? after is null
                : field.FieldType.IsValueType || before is string ? Equals(before, after)
                : after is not null && !ReferenceEquals(after, other);
            if (!restored)
            {
                // Puts the old value back so that one uncovered field does not upset the probes
                // after it.
                field.SetValue(null, before);
                return "kept the value set before the reset";
            }

            return null;
        }

        private string? CheckContents(object collection)
        {
            // Elements makes a copy, which stays as it was when the element is added to the same
            // collection.
            var before = Elements(collection);
            if (!TryAddElement(collection))
            {
                return "the test cannot add to a " + collection.GetType() + "; teach it or mark the field";
            }

            if (Reset() is { } failure)
            {
                return failure;
            }

            // The field is read again because the reset may have put a new collection in place of
            // emptying the old one. The order of the elements counts too.
            return Elements(field.GetValue(null)).SequenceEqual(before) ? null : "kept the elements added before the reset";
        }

        private static string? Reset()
        {
            try
            {
                ShellState.Reset();
                return null;
            }
            catch (Exception e)
            {
                return "the reset failed on the value set: " + e.GetType().Name + ": " + e.Message;
            }
        }

        private static List<object?> Elements(object? collection) =>
            collection is IEnumerable items ? [.. items.Cast<object?>()] : [];

        private bool TryAddElement(object collection)
        {
            if (collection is Array array)
            {
                // An array cannot grow, so its first element is replaced. There is one, because
                // IsWritableCollection turns empty arrays away.
                var element = array.GetValue(0);
                if (!TryMakeOther(array.GetType().GetElementType()!, element, out var other))
                {
                    return false;
                }

                array.SetValue(other, 0);
                return true;
            }

            var type = collection.GetType();
            if (type == typeof(List<AssetBundle>))
            {
                // An open bundle enters the list itself, and only a real one leaves it when unloaded.
                var writer = new AssetBundleWriter("probe");
                writer.Add("Assets/Probe.txt", [1]);
                return AssetBundle.LoadFromMemory(writer.ToArray()) is not null;
            }

            // ICollection's Add serves lists, sets and dictionaries; TryAdd serves concurrent
            // queues and stacks, which lack the generic ICollection. A Dictionary<string, int>,
            // for example, is given the pair "other" and 1.
            foreach (var (definition, method) in new[] { (typeof(ICollection<>), "Add"), (typeof(IProducerConsumerCollection<>), "TryAdd") })
            {
                var contract = type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == definition);
                if (contract is not null && TryMakeOther(contract.GetGenericArguments()[0], null, out var element))
                {
                    contract.GetMethod(method)!.Invoke(collection, [element]);
                    return true;
                }
            }

            return false;
        }

        /// <summary>
        /// Makes a value that differs from the given one, or returns false when it knows no way.
        /// True with a null result is valid: null is then the other value.
        /// </summary>
        private bool TryMakeOther(Type type, object? than, out object? other)
        {
            other = null;
            var underlying = Nullable.GetUnderlyingType(type);
            if (underlying is not null)
            {
                // A nullable that holds a value changes to null; an empty one gets a value of its
                // underlying type, so an empty int? becomes 1.
                if (than is not null)
                {
                    return true;
                }

                type = underlying;
            }

            if (type == typeof(bool))
            {
                other = !(bool)(than ?? false);
            }
            else if (type.IsEnum)
            {
                // The number after the present one will do, whether or not the enum names it.
                other = Enum.ToObject(type, Convert.ToInt64(than ?? 0, System.Globalization.CultureInfo.InvariantCulture) + 1);
            }
            else if (type == typeof(nint))
            {
                other = (nint)(than ?? (nint)0) + 1;
            }
            else if (type.IsPrimitive)
            {
                // Counts one up by way of double, so an int of 41 becomes 42. nint is primitive
                // too but is handled earlier, as Convert.ChangeType cannot produce it.
                var number = Convert.ToDouble(than ?? 0, System.Globalization.CultureInfo.InvariantCulture) + 1;
                other = Convert.ChangeType(number, type, System.Globalization.CultureInfo.InvariantCulture);
            }
            else if (type == typeof(string))
            {
                other = than + "other";
            }
            else if (type == typeof(Type))
            {
                other = typeof(ProcessStateTests);
            }
            else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(KeyValuePair<,>))
            {
                var arguments = type.GetGenericArguments();
                if (!TryMakeOther(arguments[0], null, out var key) || !TryMakeOther(arguments[1], null, out var value))
                {
                    return false;
                }

                other = Activator.CreateInstance(type, key, value);
            }
            else if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
            {
                // Compiles a delegate with the right signature that does nothing and returns the
                // default of its return type, so the reset can call it without effect.
                var invoke = type.GetMethod("Invoke")!;
                var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
                other = Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile();
            }
            else if (type.IsValueType)
            {
                // Other structs can just be set to their default. A field that already holds it
                // cannot be changed this way and is reported.
                other = Activator.CreateInstance(type);
                return !Equals(other, than);
            }
            else if (than is not null)
            {
                // Null is another value for a reference; the reset must put a value back.
                return true;
            }
            else
            {
                other = NewInstance(type);
            }

            return other is not null;
        }

        /// <summary>A real instance where the reset uses the object it finds; a bare one where it only drops it.</summary>
        private object? NewInstance(Type type)
        {
            if (type == typeof(EngineLoop))
            {
                return new EngineLoop(clock: new ManualClock());
            }

            if (type.IsArray)
            {
                return Array.CreateInstance(type.GetElementType()!, 1);
            }

            if (type == typeof(Platform.Audio.SoundPool))
            {
                return new Platform.Audio.SoundPool(1, Platform.Audio.OutputKind.NoSound);
            }

            if (type == typeof(LogWriter))
            {
                return new LogWriter(Path.Combine(folder, Guid.NewGuid().ToString("N") + ".txt"));
            }

            // For an abstract type or an interface, the first concrete class of the three
            // assemblies that fits is taken.
            var concrete = type.IsAbstract || type.IsInterface
                ? LayerAssemblies.SelectMany(a => a.GetTypes()).FirstOrDefault(t => type.IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters)
                : type;
            if (concrete is null)
            {
                return null;
            }

            // A parameterless constructor of any visibility is used, except for engine objects,
            // which are made below without running a constructor.
            if (concrete.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } constructor
                && !typeof(EngineObject).IsAssignableFrom(concrete))
            {
                return constructor.Invoke(null);
            }

            // No constructor runs, so the fields are zero or null. The finalizer is suppressed
            // because it would otherwise run on an object that was never set up.
            var bare = RuntimeHelpers.GetUninitializedObject(concrete);
            GC.SuppressFinalize(bare);
            return bare;
        }
    }
}
