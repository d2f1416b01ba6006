/*
 * Compiles small assemblies at run time and sends them through ReflectionHotAssemblyBackend to pin
 * what it loads, what it refuses and which check answers first. Registrations are shared by all
 * backend instances and outlive a single test, so tests take new names from
 * HotAssemblyCompiler.UniqueName. RequestFor builds a request that agrees with its image unless a
 * test passes another MVID. LoadedInProcess then tells whether a refusal came before or after the
 * runtime took the assembly in.
 */
using System.Reflection;
using Zavo.Shell.Code;

namespace Zavo.Shell.Tests.Code;

public sealed class ReflectionHotAssemblyBackendTests
{
    /// <summary>
    /// Direct is the valid entry type and Throwing is valid until its constructor runs. The others
    /// miss a condition: Base is abstract, IModuleFace is an interface, NotModule lacks IHotModule,
    /// ValueModule is a struct, Hidden is internal, and the last two before Throwing offer no
    /// public parameterless constructor.
    /// </summary>
    private const string EntryTypesSource = """
        namespace Zavo.Tests.Entry
        {
            public abstract class Base : Zavo.Shell.Code.IHotModule
            {
                public int ContractVersion => 3;
                public void Initialize() { }
                public void Dispose() { }
            }

            public sealed class Direct : Zavo.Shell.Code.IHotModule
            {
                public int ContractVersion => 3;
                public void Initialize() { }
                public void Dispose() { }
            }

            public interface IModuleFace : Zavo.Shell.Code.IHotModule { }

            public sealed class NotModule { }

            public struct ValueModule : Zavo.Shell.Code.IHotModule
            {
                public int ContractVersion => 3;
                public void Initialize() { }
                public void Dispose() { }
            }

            internal sealed class Hidden : Base { }

            public sealed class NeedsArgument : Base { public NeedsArgument(int value) { } }

            public sealed class PrivateConstructor : Base { private PrivateConstructor() { } }

            public sealed class Throwing : Base { public Throwing() { throw new System.InvalidOperationException("entry constructor failed"); } }
        }
        """;

    // Loaded once for the whole run: an assembly cannot be loaded again under the same name.
    private static readonly Lazy<IHotAssemblyHandle> EntryTypes = new(LoadEntryTypes);

    /// <summary>
    /// xUnit builds the test class anew for each test, so this instance is new every time while the
    /// names, hashes and MVIDs registered by earlier tests remain.
    /// </summary>
    private readonly ReflectionHotAssemblyBackend _backend = new();

    /// <summary>
    /// The lower-case row shows that type lookup respects letter case. The last two rows get the
    /// other message because they are public, concrete module classes and fail only at the
    /// constructor check.
    /// </summary>
    public static TheoryData<string, string> InvalidEntryTypes => new()
    {
        { "Zavo.Tests.Entry.Missing", "Hot modül giriş tipi geçersiz: Zavo.Tests.Entry.Missing" },
        { "zavo.tests.entry.direct", "Hot modül giriş tipi geçersiz: zavo.tests.entry.direct" },
        { "Zavo.Tests.Entry.Base", "Hot modül giriş tipi geçersiz: Zavo.Tests.Entry.Base" },
        { "Zavo.Tests.Entry.IModuleFace", "Hot modül giriş tipi geçersiz: Zavo.Tests.Entry.IModuleFace" },
        { "Zavo.Tests.Entry.NotModule", "Hot modül giriş tipi geçersiz: Zavo.Tests.Entry.NotModule" },
        { "Zavo.Tests.Entry.ValueModule", "Hot modül giriş tipi geçersiz: Zavo.Tests.Entry.ValueModule" },
        { "Zavo.Tests.Entry.Hidden", "Hot modül giriş tipi geçersiz: Zavo.Tests.Entry.Hidden" },
        { "Zavo.Tests.Entry.NeedsArgument", "Hot modül public parametresiz constructor sağlamalı." },
        { "Zavo.Tests.Entry.PrivateConstructor", "Hot modül public parametresiz constructor sağlamalı." },
    };

    [Fact]
    public void LoadsIdenticalBytesOnceAcrossThreadsAndInstances()
    {
        var name = HotAssemblyCompiler.UniqueName();
        var image = HotAssemblyCompiler.Compile(name, EntryTypesSource);

        // Eight separate backends race for one image. Getting the same handle from all of them
        // means the registry and its locking cannot live in the instance.
        var handles = new IHotAssemblyHandle[8];
        Parallel.For(0, handles.Length, i => handles[i] = new ReflectionHotAssemblyBackend().Load(RequestFor(image, name)));

        Assert.All(handles, h => Assert.Same(handles[0], h));
        Assert.Same(handles[0], _backend.Load(RequestFor(image, name)));
        Assert.Equal(name, handles[0].Name);
        Assert.Equal(PeMetadataMvidReader.Read(image), handles[0].ModuleVersionId);
        // The handles alone could hide a losing thread that loaded a second copy; the process-wide
        // count rules that out.
        Assert.Equal(1, LoadedInProcess(name));
    }

    [Fact]
    public void ReleaseTypesImplementTheShellsOwnModuleInterface()
    {
        var first = EntryTypes.Value.CreateModule("Zavo.Tests.Entry.Direct");
        var second = EntryTypes.Value.CreateModule("Zavo.Tests.Entry.Direct");

        var entryType = first.GetType();
        Assert.True(typeof(IHotModule).IsAssignableFrom(entryType));
        Assert.Contains(typeof(IHotModule), entryType.GetInterfaces());
        // Type identity includes the defining assembly. Had the release been bound to a second
        // copy of the interface, the names would match but a cast to the shell's IHotModule would
        // fail.
        Assert.Same(typeof(IHotModule).Assembly, entryType.GetInterface(typeof(IHotModule).FullName!)!.Assembly);
        Assert.NotSame(first, second);
    }

    [Theory]
    [MemberData(nameof(InvalidEntryTypes))]
    public void RefusesEntryTypesThatAreNotPublicConstructibleModuleClasses(string entryType, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => EntryTypes.Value.CreateModule(entryType));

        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void PassesOnAConstructorFailureInsideTheInvocationFailure()
    {
        // Reflection wraps an exception thrown by the invoked constructor. The backend leaves that
        // wrapper in place, so callers must look at InnerException for the real cause.
        var error = Assert.Throws<TargetInvocationException>(() => EntryTypes.Value.CreateModule("Zavo.Tests.Entry.Throwing"));

        Assert.Equal("entry constructor failed", Assert.IsType<InvalidOperationException>(error.InnerException).Message);
    }

    [Fact]
    public void RefusesOtherBytesUnderARegisteredNameInAnyLetterCase()
    {
        var (name, image) = LoadFreshImage();
        // Same name, different module source: the request agrees with its own image and can only
        // clash with the registration made by LoadFreshImage.
        var other = HotAssemblyCompiler.Compile(name, HotAssemblyCompiler.ModuleSource(variant: 1));

        var otherBytes = Assert.Throws<InvalidDataException>(() => _backend.Load(RequestFor(other, name)));
        // Here the bytes are the registered ones and only the casing of the name changes. It is
        // reported as a name clash, neither treated as a new name nor answered with the existing
        // handle.
        var otherCase = Assert.Throws<InvalidDataException>(() => _backend.Load(RequestFor(image, name.ToUpperInvariant())));

        Assert.Equal("Süreçte yüklü hot kodla assembly adı çakışması.", otherBytes.Message);
        Assert.Equal(otherBytes.Message, otherCase.Message);
        Assert.Equal(1, LoadedInProcess(name));
    }

    [Fact]
    public void RefusesARegisteredMvidUnderANewName()
    {
        var (name, image) = LoadFreshImage();
        var newName = HotAssemblyCompiler.UniqueName();
        // The new image gets the MVID of the registered one, and RequestFor reads it back from the
        // patched bytes. Hash and metadata checks therefore pass, leaving the MVID clash as the
        // reason for refusal.
        var sameMvid = HotAssemblyCompiler.WithMvid(HotAssemblyCompiler.Compile(newName, HotAssemblyCompiler.ModuleSource()), PeMetadataMvidReader.Read(image));

        var error = Assert.Throws<InvalidDataException>(() => _backend.Load(RequestFor(sameMvid, newName)));

        Assert.Equal("Süreçte yüklü hot kodla MVID çakışması.", error.Message);
        // Zero proves that the clash is found before the runtime loads anything; a loaded assembly
        // would keep the name occupied.
        Assert.Equal(0, LoadedInProcess(newName));
    }

    [Fact]
    public void RefusesRegisteredBytesUnderANewIdentity()
    {
        var (name, image) = LoadFreshImage();
        var newName = HotAssemblyCompiler.UniqueName();
        var newMvid = Guid.NewGuid();
        // Registered bytes, and so a registered hash, combined with a name and MVID that are both
        // new.
        var request = RequestFor(image, newName, newMvid);

        // A full load reads the MVID from these very bytes, so it stops at the MVID check; the registry refuses on its own too.
        var viaLoad = Assert.Throws<InvalidDataException>(() => _backend.Load(request));
        // Passing newMvid as the metadata value skips the comparison that stopped the full load,
        // so the hash lookup in the registry has to answer.
        var viaRegistry = Assert.Throws<InvalidDataException>(() => ReflectionHotAssemblyBackend.FindOrLoad(request, newMvid));

        Assert.Equal("Hot assembly PE metadata MVID değeri descriptor ile uyuşmuyor.", viaLoad.Message);
        Assert.Equal("Süreçte yüklü hot kodla hash çakışması.", viaRegistry.Message);
        Assert.Equal(0, LoadedInProcess(newName));
    }

    [Fact]
    public void ChecksTheHashBeforeParsingTheImage()
    {
        // Four bytes that are no PE image, paired with the hash of a different input. Both checks
        // would fail, so the hash message shows which one runs first.
        byte[] notAnImage = [1, 2, 3, 4];

        var error = Assert.Throws<InvalidDataException>(
            () => _backend.Load(new HotAssemblyLoadRequest(notAnImage, HotAssemblyCompiler.UniqueName(), Guid.NewGuid(), HotModuleLoader.Sha256([5]))));

        Assert.Equal("Backend hot assembly hash'i istekle uyuşmuyor.", error.Message);
    }

    [Fact]
    public void RefusesAnUnexpectedMetadataMvidBeforeLoading()
    {
        var name = HotAssemblyCompiler.UniqueName();
        var image = HotAssemblyCompiler.Compile(name, HotAssemblyCompiler.ModuleSource());

        // The random MVID disagrees with the image while name and hash are right.
        var error = Assert.Throws<InvalidDataException>(() => _backend.Load(RequestFor(image, name, Guid.NewGuid())));

        Assert.Equal("Hot assembly PE metadata MVID değeri descriptor ile uyuşmuyor.", error.Message);
        Assert.Equal(0, LoadedInProcess(name));
    }

    [Fact]
    public void LeavesAnImageBuiltUnderAnotherNameLoadedButUnregistered()
    {
        var realName = HotAssemblyCompiler.UniqueName();
        var image = HotAssemblyCompiler.Compile(realName, HotAssemblyCompiler.ModuleSource());

        // The real name is compared only after the load, so this refusal leaves the assembly in
        // the process without a registry entry. That is why the next request, correct in every
        // part, is refused as loaded outside the bootstrap.
        var mismatch = Assert.Throws<InvalidDataException>(() => _backend.Load(RequestFor(image, HotAssemblyCompiler.UniqueName())));
        var outside = Assert.Throws<InvalidDataException>(() => _backend.Load(RequestFor(image, realName)));

        Assert.Equal("Hot assembly gerçek adı veya MVID değeri yükleme isteğiyle uyuşmuyor.", mismatch.Message);
        Assert.Equal("Bu adla bir assembly süreçte bootstrap dışında zaten yüklü: " + realName, outside.Message);
        // Still one copy: the second request was turned away before it could load the image again.
        Assert.Equal(1, LoadedInProcess(realName));
    }

    [Fact]
    public void RequiresRequestBytesNameAndHashInThatOrder()
    {
        // Later arguments are left null as well, so ParamName reveals the order of the checks. The
        // third call, for example, has both name and hash null and reports expectedName. Empty
        // bytes get past the constructor.
        Assert.Equal("request", Assert.Throws<ArgumentNullException>(() => _backend.Load(null!)).ParamName);
        Assert.Equal("verifiedAssemblyBytes", Assert.Throws<ArgumentNullException>(() => new HotAssemblyLoadRequest(null!, null!, Guid.Empty, null!)).ParamName);
        Assert.Equal("expectedName", Assert.Throws<ArgumentNullException>(() => new HotAssemblyLoadRequest([], null!, Guid.Empty, null!)).ParamName);
        Assert.Equal("sha256", Assert.Throws<ArgumentNullException>(() => new HotAssemblyLoadRequest([], "n", Guid.Empty, null!)).ParamName);
    }

    /// <summary>
    /// Runs inside the static Lazy, which has no test instance, so it makes its own backend. Lazy
    /// runs it once even under parallel access and caches an exception, so a failure here fails
    /// every test that reads EntryTypes.
    /// </summary>
    private static IHotAssemblyHandle LoadEntryTypes()
    {
        var name = HotAssemblyCompiler.UniqueName();
        return new ReflectionHotAssemblyBackend().Load(RequestFor(HotAssemblyCompiler.Compile(name, EntryTypesSource), name));
    }

    /// <summary>
    /// Occupies a new name, hash and MVID in the shared registry. The handle is dropped because
    /// callers only need something to clash with.
    /// </summary>
    private (string Name, byte[] Image) LoadFreshImage()
    {
        var name = HotAssemblyCompiler.UniqueName();
        var image = HotAssemblyCompiler.Compile(name, HotAssemblyCompiler.ModuleSource());
        _backend.Load(RequestFor(image, name));
        return (name, image);
    }

    /// <summary>
    /// The hash is computed over the given bytes, so a request from here passes the hash check.
    /// Without an explicit MVID the image must be readable PE, which is why the hash-order test
    /// builds its request by hand.
    /// </summary>
    private static HotAssemblyLoadRequest RequestFor(byte[] image, string name, Guid? mvid = null) =>
        new(image, name, mvid ?? PeMetadataMvidReader.Read(image), HotModuleLoader.Sha256(image));

    /// <summary>
    /// Ignores letter case, so a copy loaded under a differently cased name would be counted too.
    /// </summary>
    private static int LoadedInProcess(string name) =>
        AppDomain.CurrentDomain.GetAssemblies().Count(a => string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase));
}
