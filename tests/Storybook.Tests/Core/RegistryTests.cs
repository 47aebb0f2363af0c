/*
 * Checks that MainGameController gathers the game controllers below it, relays awake, start and
 * update to them and hands them out by type, and that single components keep their first instance.
 * The probe controllers write each relayed step into one shared journal, whose order shows what
 * was called and when. Host empties that journal before making a new host, so a test must call it
 * before it starts a scene. The scenes "Registry" and "RegistryDuplicate" supply the hierarchies.
 */
namespace Storybook.Tests.Core;

/// <summary>A controller that writes the relayed steps into a journal.</summary>
public sealed class ProbeController : GameController
{
    public static List<string> Journal => RunJournal<ProbeController>.Items;
    /// <summary>
    /// Prefixes each entry, so that instances of this class can be told apart in the journal and
    /// after a lookup.
    /// </summary>
    public string label = "probe";
    public override void OnAwake() => Journal.Add(label + ".OnAwake");
    public override void OnStart() => Journal.Add(label + ".OnStart");
    public override void OnUpdate() => Journal.Add(label + ".OnUpdate");
}

/// <summary>
/// Writes into the probe's journal, so that the order between two controller classes can be read
/// from one list. It records only its awakening, hence the single "other" entry in the expected
/// order.
/// </summary>
public sealed class OtherProbeController : GameController
{
    public override void OnAwake() => ProbeController.Journal.Add("other.OnAwake");
}

public class RegistryTests
{
    /// <summary>
    /// The journal is cleared before the host exists, so that entries left by an earlier test
    /// cannot be counted.
    /// </summary>
    static Storybook.Platform.Headless.HeadlessHost Host()
    {
        ProbeController.Journal.Clear();
        return CoreTestKit.Host();
    }

    [Fact]
    public void TheRegistryCollectsActiveControllersInHierarchyOrderAndRelaysItsSteps()
    {
        var host = Host();
        host.Start("Registry");
        var registry = MainGameController.Instance;
        Assert.NotNull(registry);
        // Both controllers wake before the first OnStart, and the update comes last; "other" leads
        // because hierarchy order decides, not the type asked for.
        Assert.Equal(new[] { "other.OnAwake", "probe.OnAwake", "probe.OnStart", "probe.OnUpdate" }, ProbeController.Journal);
        Assert.IsType<GameDataManager>(registry.GetController<GameDataManager>());
        Assert.IsType<DialogueDataManager>(registry.GetController<DialogueDataManager>());
        // the controller below an inactive object is not registered
        Assert.Equal("probe", registry.GetController<ProbeController>().label);

        var e = Assert.Throws<InvalidOperationException>(() => registry.GetController<ProbeNotThere>());
        Assert.Equal("Game controller could not be found", e.Message);
    }

    /// <summary>
    /// Is attached to no object, so looking it up must end in the exception.
    /// </summary>
    sealed class ProbeNotThere : GameController { }

    [Fact]
    public void TheFirstRegistryServesTheRunAndALaterCopyRemovesItself()
    {
        var host = Host();
        host.Start("Registry");
        var first = MainGameController.Instance;
        var data = first.GetController<GameDataManager>();
        // The 7 marks this instance: a manager made afresh by the second load would not carry it.
        data.currentPageNumber = 7;

        // Loading the same scene again brings a second registry with its own controllers; after
        // the step only the first set may be left.
        SceneManager.LoadScene("Registry");
        host.Step();
        Assert.Same(first, MainGameController.Instance);
        Assert.Same(data, MainGameController.Instance.GetController<GameDataManager>());
        Assert.Equal(7, ((GameDataManager)GameObject.Find("GameDataManager").GetComponent<GameDataManager>()).currentPageNumber);
        Assert.Single(Engine.Current.FindAll<MainGameController>());
        Assert.Single(Engine.Current.FindAll<GameDataManager>());
        // the copy's controllers were never told to wake
        Assert.Equal(1, ProbeController.Journal.Count(j => j == "probe.OnAwake"));
    }

    /// <summary>
    /// The cases are plain names because the components exist only once a host runs; SingleOf and
    /// AddSingle turn a name into the component.
    /// </summary>
    public static TheoryData<string> SingleComponents() => new() { "sound manager", "page scene flow" };

    static Component SingleOf(string which) => which == "sound manager" ? SoundManager.instance : PageSceneController.instance;

    static Component AddSingle(string which, string name)
    {
        var go = new GameObject(name);
        Component c = which == "sound manager" ? go.Attach<SoundManager>() : go.Attach<PageSceneController>();
        CoreTestKit.AddRoot(go);
        return c;
    }

    [Theory]
    [MemberData(nameof(SingleComponents))]
    public void TheFirstOfTheOtherSingleComponentsWinsTooAndALaterCopyRemovesItsObject(string which)
    {
        var host = Host();
        host.Start("Registry");
        var first = AddSingle(which, "First");
        // The instance is already claimed here, before any step, and its object has moved to the
        // persistent scene, which outlives scene loads.
        Assert.Same(first, SingleOf(which));
        Assert.Same(Engine.Current.Scenes.Persistent, first.gameObject.Scene);

        var copy = AddSingle(which, "Copy");
        host.Step();
        Assert.Same(first, SingleOf(which));
        Assert.Null(GameObject.Find("Copy"));

        // once the first is gone, the next one created serves
        EngineObject.Destroy(first.gameObject);
        // The step lets the destruction finish before "Next" is created; otherwise it could meet
        // the first one and be removed as a copy.
        host.Step();
        var next = AddSingle(which, "Next");
        Assert.Same(next, SingleOf(which));
        Assert.NotSame(copy, next);
    }

    [Fact]
    public void TwoControllersOfOneClassAreAnAuthoringError()
    {
        var host = Host();
        host.Start("RegistryDuplicate");
        // The failure does not leave host.Start as an exception; the engine keeps it, so it has to
        // be read from LastException.
        var error = Assert.IsType<InvalidOperationException>(host.Engine.LastException);
        Assert.Contains("ProbeController", error.Message);
        // The duplicate is found before any controller is woken, so no half-started set remains.
        Assert.DoesNotContain(ProbeController.Journal, j => j.EndsWith("OnAwake"));
    }
}
