/*
 * Builds two sample scenes as JSON text and inspects loaded scenes for the components, references
 * and event listeners that start-up relies on. Each check gathers components from the whole object
 * tree through All, appends one sentence per finding to a list it creates itself, and returns that
 * list. One and Listener write into the same list, so messages come out in the order the checks
 * run, and a finding does not stop the later checks. The checks only read the scene and hold no
 * state between calls, but the scene must be loaded before it is passed in.
 */
using GameEvents;
using Ostrel.App.Data;
using Ostrel.App.Popups;
using Ostrel.App.UI;
using Ostrel.Platform.Scenes;

namespace Ostrel.App.Startup;

/// <summary>
/// How the start-up chain is wired into the two built-in scenes. The splash scene (build index 0) carries
/// <see cref="Boot"/> as its first object and the <see cref="SceneLoader"/>; the main scene (build index 1) carries
/// the chain, the listeners that bind it to its events, the "Overlay" popup and the loading view's status line.
/// <see cref="SplashSceneJson"/> and <see cref="MainSceneJson"/> are the smallest scenes so wired (no layout);
/// <see cref="CheckSplashScene"/> and <see cref="CheckMainScene"/> tell what a loaded scene lacks of that wiring.
/// </summary>
public static class StartupScenes
{
    public const int SplashBuildIndex = 0;
    /// <summary>
    /// SceneLoader hands this index to LoadSceneAsync, so it must stay equal to the main scene's
    /// position in the build; a different number would make start-up load another scene over the
    /// splash.
    /// </summary>
    public const int MainBuildIndex = 1;

    /// <summary>The popup the start-up prompts are shown in.</summary>
    public const string OverlayPopupId = "Overlay";

    /// <summary>
    /// The JSON in MainSceneJson spells these event names out as plain text instead of inserting
    /// the constants. Changing a value here therefore means changing the matching event_name
    /// entries there too, or the sample scene stops passing CheckMainScene.
    /// </summary>
    public const string LoginEvent = "login";
    public const string PopupResponseEvent = "popup_response";
    public const string PopupOpenEvent = "popup_open";
    public const string PopupCloseEvent = "popup_close";
    public const string StatusUpdateEvent = "status_update";

    /// <summary>A splash scene: Boot first (it opens the store before anything uses it), the camera, the loader.</summary>
    public static string SplashSceneJson() => """
        {
          "name": "splash",
          "objects": [
            { "name": "Boot", "components": [ { "type": "Boot" } ] },
            { "name": "Main Camera", "tag": "MainCamera", "components": [ { "type": "Camera" } ] },
            { "name": "SceneLoader", "components": [
              { "type": "SceneLoader", "activate_main_scene": true, "splash_cam": "Main Camera" } ] }
          ]
        }
        """;

    /// <summary>A main scene with the chain, the "Overlay" popup and the loading status line.</summary>
    public static string MainSceneJson() => """
        {
          "name": "main",
          "objects": [
            { "name": "Startup", "children": [
              { "name": "Backend", "components": [
                { "type": "InitializeBackend", "INTRO_DELAY": 3.0, "remote_config_manager": "Startup/RemoteConfig" },
                { "type": "StringGameEventListener", "event_name": "popup_response", "Response": [
                  { "target": "Startup/Backend", "component": "InitializeBackend", "method": "HandlePromptResponse" } ] },
                { "type": "StringGameEventListener", "event_name": "status_update", "Response": [
                  { "target": "Startup/Backend", "component": "InitializeBackend", "method": "OnStatusUpdate" } ] } ] },
              { "name": "RemoteConfig", "components": [
                { "type": "RemoteConfigInitializer", "auth_manager": "Startup/Auth" } ] },
              { "name": "Auth", "components": [
                { "type": "AuthManager", "persistance_manager": "Startup/Persistance" },
                { "type": "GameEventListener", "event_name": "login", "Response": [
                  { "target": "Startup/Auth", "component": "AuthManager", "method": "OnSignIn" } ] },
                { "type": "StringGameEventListener", "event_name": "popup_response", "Response": [
                  { "target": "Startup/Auth", "component": "AuthManager", "method": "HandlePromptResponse" } ] } ] },
              { "name": "Persistance", "components": [
                { "type": "PersistanceManager", "event_manifest_ready": "manifest_ready",
                  "event_status_update": "status_update", "event_manifest_update": "manifest_update" } ] }
            ] },
            { "name": "Canvas", "children": [
              { "name": "Loading", "children": [
                { "name": "Status", "components": [
                  { "type": "TextLabel", "text": "" },
                  { "type": "LoadingText" },
                  { "type": "StringGameEventListener", "event_name": "status_update", "Response": [
                    { "target": "Canvas/Loading/Status", "component": "LoadingText", "method": "MessageUpdate" } ] } ] } ] },
              { "name": "Overlay",
                "components": [
                  { "type": "PopupBuilder", "id": "Overlay",
                    "children": "Canvas/Overlay/Panel",
                    "text_title": "Canvas/Overlay/Panel/Title",
                    "text_body": "Canvas/Overlay/Panel/Body",
                    "single_buttons": "Canvas/Overlay/Panel/Single",
                    "double_buttons": "Canvas/Overlay/Panel/Double",
                    "popup_buttons": [
                      { "text_label": "Canvas/Overlay/Panel/Double/Left" },
                      { "text_label": "Canvas/Overlay/Panel/Double/Right" },
                      { "text_label": "Canvas/Overlay/Panel/Single/Middle" } ] },
                  { "type": "GameEventListener", "event_name": "popup_open", "Response": [
                    { "target": "Canvas/Overlay/Panel", "method": "SetActive", "arg": true } ] },
                  { "type": "GameEventListener", "event_name": "popup_close", "Response": [
                    { "target": "Canvas/Overlay", "component": "PopupBuilder", "method": "DelayDisableChildren" } ] } ],
                "children": [
                  { "name": "Panel", "active": false, "children": [
                    { "name": "Title", "components": [ { "type": "TextLabel" } ] },
                    { "name": "Body", "components": [ { "type": "TextLabel" } ] },
                    { "name": "Single", "children": [
                      { "name": "Middle", "components": [
                        { "type": "TextLabel" },
                        { "type": "Button", "clicked": [
                          { "target": "Canvas/Overlay", "component": "PopupBuilder", "method": "SingleClicked" } ] } ] } ] },
                    { "name": "Double", "children": [
                      { "name": "Left", "components": [
                        { "type": "TextLabel" },
                        { "type": "Button", "clicked": [
                          { "target": "Canvas/Overlay", "component": "PopupBuilder", "method": "LeftClicked" } ] } ] },
                      { "name": "Right", "components": [
                        { "type": "TextLabel" },
                        { "type": "Button", "clicked": [
                          { "target": "Canvas/Overlay", "component": "PopupBuilder", "method": "RightClicked" } ] } ] } ] }
                  ] }
                ] }
            ] }
          ]
        }
        """;

    /// <summary>What a loaded splash scene lacks of the start-up wiring; empty when it is wired.</summary>
    public static IReadOnlyList<string> CheckSplashScene(Scene scene)
    {
        var problems = new List<string>();
        // The order of the root objects matters here, because the first one is compared with the
        // object that carries Boot.
        var roots = scene.GetRootObjects();
        var boot = All<Boot>(scene);
        // The branches run from count to position, so boot[0] is read only when there is exactly
        // one Boot, and roots[0] only when a root exists. The comparison is by reference: a single
        // Boot on the second root, or on a child of the first root, gives the position message,
        // while two Boots give only the count message.
        if (boot.Count != 1) problems.Add($"the splash scene needs one Boot, it has {boot.Count}");
        else if (roots.Count == 0 || !ReferenceEquals(roots[0], boot[0].SceneObject))
            problems.Add("Boot must sit on the splash scene's first object, ahead of every user of the store");
        var loaders = All<SceneLoader>(scene);
        // The loader's fields are looked at only when there is exactly one. With none or several,
        // the count is reported and nothing is said about their settings.
        if (loaders.Count != 1) problems.Add($"the splash scene needs one SceneLoader, it has {loaders.Count}");
        else
        {
            // With this flag false, SceneLoader.OnFirstFrame starts no routine, so the main scene
            // would not be loaded by it. The flag and the camera are tested separately, and one
            // loader can yield both messages.
            if (!loaders[0].activate_main_scene) problems.Add("SceneLoader.activate_main_scene must be true");
            // Only an unset reference is reported; a camera that is set passes whichever object it
            // sits on.
            if (loaders[0].splash_cam is null) problems.Add("SceneLoader.splash_cam must name the splash camera");
        }
        return problems;
    }

    /// <summary>What a loaded main scene lacks of the start-up wiring; empty when it is wired.</summary>
    public static IReadOnlyList<string> CheckMainScene(Scene scene)
    {
        var problems = new List<string>();
        // Each of these four is null unless the scene holds exactly one such component, and One
        // has by then already added the count message. The code below must allow for null in every
        // one of them.
        var backend = One<InitializeBackend>(scene, problems);
        var remote = One<RemoteConfigInitializer>(scene, problems);
        var auth = One<AuthManager>(scene, problems);
        var manager = One<PersistanceManager>(scene, problems);
        // The three reference checks follow the chain from backend to remote config to auth to
        // persistence. A missing owner skips its check, as there is no field to read. A missing
        // target is tested before ReferenceEquals, because an unset field and a missing component
        // are both null and would otherwise compare as equal.
        if (backend is not null && (remote is null || !ReferenceEquals(backend.remote_config_manager, remote)))
            problems.Add("InitializeBackend.remote_config_manager must name the RemoteConfigInitializer");
        // With a RemoteConfigInitializer present but no AuthManager, the list gets two entries:
        // the count message "it has 0" and this one. The check on AuthManager's own field is then
        // skipped.
        if (remote is not null && (auth is null || !ReferenceEquals(remote.auth_manager, auth)))
            problems.Add("RemoteConfigInitializer.auth_manager must name the AuthManager");
        if (auth is not null && (manager is null || !ReferenceEquals(auth.persistance_manager, manager)))
            problems.Add("AuthManager.persistance_manager must name the PersistanceManager");

        // The event name is read from the AuthManager's own field where possible, so a scene that
        // renames the event on both sides still passes. The constant steps in when that field is
        // null or when auth is null, which is also the case when the scene has two AuthManagers.
        Listener<GameEventListener>(scene, problems, auth?.event_login ?? LoginEvent, l => l.event_name, l => l.Response.Count,
            "→ AuthManager.OnSignIn");
        // This key is the fixed constant, as is the one for closing the popup below; renaming
        // either event in a scene makes its check fail.
        Listener<StringGameEventListener>(scene, problems, PopupResponseEvent, l => l.event_name, l => l.Response.Count,
            "→ AuthManager.HandlePromptResponse");
        Listener<StringGameEventListener>(scene, problems, auth?.event_status_update ?? StatusUpdateEvent, l => l.event_name,
            l => l.Response.Count, "→ LoadingText.MessageUpdate");
        Listener<GameEventListener>(scene, problems, auth?.event_popup_open ?? PopupOpenEvent, l => l.event_name,
            l => l.Response.Count, "→ show the \"Overlay\" popup's children");
        Listener<GameEventListener>(scene, problems, PopupCloseEvent, l => l.event_name, l => l.Response.Count,
            "→ PopupBuilder.DelayDisableChildren of the \"Overlay\" popup");

        // The id must match exactly, including case. If several popups share it, only the first
        // one found is examined.
        var overlay = All<PopupBuilder>(scene).FirstOrDefault(p => p.id == OverlayPopupId);
        if (overlay is null) problems.Add("the main scene needs a PopupBuilder with id \"Overlay\"");
        else
        {
            // The count is tested first so that the index in the next branch is used only on a
            // list of three. The order in the list is left, right, middle, as in the sample scene,
            // and only the middle entry's label is checked.
            if (overlay.popup_buttons.Count != 3) problems.Add("the \"Overlay\" popup needs three popup_buttons (left, right, middle)");
            else if (overlay.popup_buttons[(int)ButtonPosition.Middle].text_label is null)
                problems.Add("the \"Overlay\" popup's middle button needs its text_label");
            if (overlay.text_title is null || overlay.text_body is null) problems.Add("the \"Overlay\" popup needs text_title and text_body");
            // One message covers all three references, so it appears once whether one or all of
            // them are unset.
            if (overlay.single_buttons is null || overlay.double_buttons is null || overlay.children is null)
                problems.Add("the \"Overlay\" popup needs children, single_buttons and double_buttons");
        }
        // Unlike the components fetched through One, several LoadingText components are accepted;
        // only their complete absence is reported.
        if (All<LoadingText>(scene).Count == 0) problems.Add("the main scene needs a LoadingText for the status texts");
        return problems;
    }

    /// <summary>
    /// Inactive objects are included because parts of the wiring may start switched off, as the
    /// sample popup's Panel does. It follows that a duplicate on an inactive object counts as well
    /// and can trip the checks that demand exactly one.
    /// </summary>
    private static List<T> All<T>(Scene scene) where T : class =>
        scene.GetRootObjects().SelectMany(r => r.GetComponentsInChildren<T>(includeInactive: true)).ToList();

    /// <summary>
    /// Zero and several are treated alike: the count goes into the list and null comes back. With
    /// two AuthManagers the message says "it has 2", and the caller then also reports
    /// RemoteConfigInitializer.auth_manager, even if that field names one of the two.
    /// </summary>
    private static T? One<T>(Scene scene, List<string> problems) where T : class
    {
        var found = All<T>(scene);
        if (found.Count == 1) return found[0];
        problems.Add($"the main scene needs one {typeof(T).Name}, it has {found.Count}");
        return null;
    }

    /// <summary>
    /// The event name and response count come in as delegates because T is constrained only to be a
    /// class, which gives this method no members to read them from. The last argument serves only
    /// as the end of the message.
    /// </summary>
    private static void Listener<T>(Scene scene, List<string> problems, string key, Func<T, string> eventName,
        Func<T, int> responses, string what) where T : class
    {
        // One listener of type T is enough, provided it has both the exact event name and at least
        // one response. A listener with the right name and an empty Response does not count, nor
        // does one of the other listener type.
        if (!All<T>(scene).Any(l => eventName(l) == key && responses(l) > 0))
            problems.Add($"the main scene needs a {typeof(T).Name} on \"{key}\" {what}");
    }
}
