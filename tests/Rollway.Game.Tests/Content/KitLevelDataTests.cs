/*
 * Guards the kit's scenes by loading them headless and running one checker, Check, over the live
 * objects. Check calls one helper per group of rules, and each helper appends a line to a shared
 * list instead of asserting, so one run reports the faults of all groups together. The checker is
 * used from two sides: the shipped scenes must give an empty list, while a scene edited by Break
 * must give a list holding an expected line. Break changes the scene's JSON, so its edits have to
 * be in place before the game loads it, whereas Check reads the loaded result. The wording of the
 * reported lines is matched by the test rows, so changing one means changing both.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Rollway.Engine;
using Rollway.Engine.Audio;
using Rollway.Engine.Hosting;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Engine.UI;
using Rollway.Game.Kit.Core;
using Rollway.Game.Kit.Objects;
using Rollway.Game.Routes;
using Rollway.Game.Tests.Kit;

namespace Rollway.Game.Tests.Content;

/// <summary>
/// The level data the kit's scripts leave to the scenes, checked in every kit scene: the spawn points and checkpoints,
/// the colliders they and the marble need, the death height and pause, the collapsers' rocking, the force triggers'
/// depth, the sticks, the carrying platforms' scale, the cut cameras, the level list, and every name and tag the
/// scripts look up. Each rule is also broken on purpose in a copy of the test course, to show it is caught.
/// </summary>
public sealed class KitLevelDataTests
{
    /// <summary>Every scene of the kit: the menu, the five levels and the test scenes.</summary>
    private static readonly string[] Scenes =
        ["KitMenu", "KitLevel1", "KitLevel2", "KitLevel3", "KitLevel4", "KitLevel5", "KitTestScene", "KitTestMenu", "KitObjectsTestScene"];

    public static TheoryData<string> KitScenes() => [.. Scenes];

    /// <summary>The list above is every scene of the build list that the kit plays (a new kit scene cannot be left out).</summary>
    [Fact]
    public void The_checked_scenes_are_every_kit_scene_of_the_build_list()
    {
        using var game = HeadlessGame.Start();
        var kit = new List<string>();
        foreach (var name in game.Runtime.Scenes.BuildList.Names)
        {
            // One game loads the scenes in turn, and a scene counts as the kit's by holding a
            // ZephSceneManager, active or not; its name plays no part.
            game.LoadScene(name);
            if (game.FindObjectOfType<ZephSceneManager>(includeInactive: true) is not null)
            {
                kit.Add(name);
            }
        }
        // Both sides are sorted, so the order of the build list does not matter; a scene missing
        // from either side, or listed twice in one, fails.
        Assert.Equal(Scenes.Order(), kit.Order());
    }

    [Theory]
    [MemberData(nameof(KitScenes))]
    public void Every_kit_scene_keeps_the_level_data_rules(string scene)
    {
        using var game = HeadlessGame.Start();
        game.LoadScene(scene);
        var broken = Check(game, Route.Load(game.Runtime.Content, scene));
        Assert.True(broken.Count == 0, $"{scene}:\n  {string.Join("\n  ", broken)}");
    }

    /// <summary>Each rule, broken on purpose in a copy of the test course (or of its menu), is reported.</summary>
    [Theory]
    [InlineData("checkpoint left out", "checkpoint Checkpoint 2 is not in spawnPoints")]
    [InlineData("checkpoints swapped", "spawnPoints are not in course order: Checkpoint 3 (")]
    [InlineData("spawn point without collider", "spawnPoints[0] Start has no collider")]
    [InlineData("marble without collider", "the marble DaxPlayer has no collider")]
    [InlineData("floor near the kill height", "floor -450 is not well above the physics kill height -500")]
    [InlineData("long death pause", "a marble falling for deathPause 12 s from")]
    [InlineData("floor above a spawn point", "spawnPoints[1] Checkpoint 1 is not above the floor")]
    [InlineData("collapser without rockTime", "collapser Collapser has rockTime 0")]
    [InlineData("force trigger without depth", "force trigger Pad has no depth along world z")]
    [InlineData("stick untagged", "stick Move Stick is not tagged \"joystick\"")]
    [InlineData("stick without zone", "stick Camera Stick has an empty touch zone")]
    [InlineData("scaled mover", "moving root Mover is scaled")]
    [InlineData("cut camera under the player's", "cut camera Cut Camera of Plate has Depth 0, not above the player's 0")]
    [InlineData("cut camera on at the start", "cut camera Cut Camera of Plate is on at the start")]
    [InlineData("level not in the build list", "levels[1] \"KitLevel9\" is not in content/build.json")]
    [InlineData("menu not in the build list", "mainMenu \"Nowhere\" is not in content/build.json")]
    [InlineData("interface object renamed", "no interface object \"smInfoLabel\"")]
    [InlineData("no main camera", "no camera tagged \"MainCamera\"")]
    [InlineData("focus names a missing button", "KitButtonFocus names \"smGhostButton\", which is not a button of the scene")]
    [InlineData("route waits for a missing object", "the route waits for \"Ghost Lift\", which the scene has no object named")]
    [InlineData("menu without its quit button", "no menu button \"mmQuitButton\"")]
    [InlineData("silent switch", "the sound of Plate has no clip")]
    public void A_broken_rule_is_caught(string breakage, string expected)
    {
        // The quit button belongs to the menu, so that breakage needs the menu scene; the other
        // rows edit the test course.
        string scene = breakage == "menu without its quit button" ? "KitTestMenu" : "KitTestScene";
        using var c = new KitCourse(scene, editContent: dir => KitCourse.EditJson(dir, $"scenes/{scene}.scene.json", s => Break(s, breakage)));
        // This row breaks the route and not the scene: Break has no case for it and changes
        // nothing, and the checker gets a one-waypoint route whose wait names an object that does
        // not exist.
        var route = breakage == "route waits for a missing object"
            ? Route.Parse("""{"waypoints": [{"at": [0, 0, 5], "waitFor": {"object": "Ghost Lift", "axis": "y", "min": 1}}]}""", "test route", scene)
            : Route.Load(c.Game.Runtime.Content, scene);
        var broken = Check(c.Game, route);
        // Part of one line is enough, because one edit may break further rules and some expected
        // texts stop before measured numbers, as "Checkpoint 3 (" does.
        Assert.Contains(broken, b => b.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>Edits the test course (or its menu) so that one rule breaks.</summary>
    private static void Break(JsonObject s, string breakage)
    {
        var objects = s["objects"]!.AsArray();
        JsonObject Hud() => KitCourse.Entry(s, "kit/hud");
        // Gives the entry's override object, creating it when there is none; the inner assignment
        // puts the new object into the tree and returns that same node, so what is written to it
        // reaches the scene.
        JsonObject Overrides(JsonObject entry) => entry["override"] as JsonObject ?? (JsonObject)(entry["override"] = new JsonObject());
        // Searches the children that the scene's own interface entry lists, by id, so a stick can
        // be edited here without writing the prefab out.
        JsonObject Stick(string id) => Hud()["children"]!.AsArray().OfType<JsonObject>().First(o => (string?)o["id"] == id);
        // A breakage without a case leaves the scene as it is, which the missing route object
        // relies on.
        switch (breakage)
        {
            case "checkpoint left out":
                // Checkpoint 2 stays in the scene and only its reference goes, so the search for
                // checkpoint objects still finds it and misses it in the list.
                Overrides(Hud())["ZephSceneManager.spawnPoints"] = new JsonArray(Ref("start"), Ref("cp1"), Ref("cp3"));
                break;
            case "checkpoints swapped":
                // With cp3 before cp2 the distance along the route drops at cp2, and the line
                // names Checkpoint 3 as the one that came too early.
                Overrides(Hud())["ZephSceneManager.spawnPoints"] = new JsonArray(Ref("start"), Ref("cp1"), Ref("cp3"), Ref("cp2"));
                break;
            case "spawn point without collider":
                // Without its prefab the entry is a bare object with the same id, so the reference
                // in spawnPoints still resolves but finds no collider.
                KitCourse.Entry(s, "start").Remove("prefab");
                break;
            case "marble without collider":
                // An override can set a field but not take a component away, so the marble is
                // first written out in full; its components array is then part of the scene and
                // can lose the collider.
                var marble = Inline(KitCourse.Entry(s, "marble"));
                var parts = marble["components"]!.AsArray();
                parts.Remove(parts.OfType<JsonObject>().First(c => (string?)c["type"] == "SphereCollider"));
                break;
            case "floor near the kill height":
                // With the kill height at -500 the floor must be at -400 or higher, so -450 is 50
                // short.
                Overrides(Hud())["ZephSceneManager.floor"] = -450;
                break;
            case "long death pause":
                // In 12 s gravity alone adds half of g times 144, that is 72 times g, to the fall:
                // about 706 m at 9.81.
                Overrides(Hud())["ZephSceneManager.deathPause"] = 12;
                break;
            case "floor above a spawn point":
                // A spawn point must lie at least 1 above the floor, so this floor asks for a
                // height of 2.2.
                Overrides(Hud())["ZephSceneManager.floor"] = 1.2;
                break;
            case "collapser without rockTime":
                objects.Add(Json("""{"prefab": "kit/collapser", "position": [30, 0, 0], "override": {"DaxCollapser.rockTime": 0}}"""));
                break;
            case "force trigger without depth":
                // The box has size 0 along z and is not turned, so its world bounds have no depth
                // there; it is still a trigger, which leaves depth as the part that fails.
                objects.Add(Json("""{"name": "Pad", "position": [30, 0, 0], "components": [{"type": "BoxCollider", "size": [2, 1, 0], "isTrigger": true}, {"type": "DaxForceTrigger", "force": 5}]}"""));
                break;
            case "stick untagged":
                Stick("moveStick")["tag"] = "Untagged";
                break;
            case "stick without zone":
                // Both anchors share the x value 0.6667 and the size adds 0, so the zone has no
                // width although it keeps its height.
                Stick("lookStick")["rect"] = Json("""{"anchorMin": [0.6667, 0], "anchorMax": [0.6667, 0.72], "size": [0, -24]}""");
                break;
            case "scaled mover":
                // attachPlayer must be true here, since a platform that does not carry the marble
                // may have a scale.
                objects.Add(Json("""{"name": "Mover", "position": [30, 0, 0], "scale": [3, 0.4, 3], "components": [{"type": "RigidBody", "isKinematic": true}, {"type": "BoxCollider"}, {"type": "DaxMover", "attachPlayer": true}]}"""));
                break;
            case "cut camera under the player's":
                // The camera names no depth and ends up level with the player's at 0, which is not
                // enough; being disabled and having a cutscene time of 1, it keeps the other two
                // camera rules.
                objects.Add(Json("""{"id": "cut", "name": "Cut Camera", "position": [0, 5, -5], "components": [{"type": "Camera", "enabled": false}]}"""));
                objects.Add(Json("""{"prefab": "kit/switch", "position": [3, 0, 4], "override": {"Plate/DaxSwitch.targetCamera": {"ref": "cut", "component": "Camera"}, "Plate/DaxSwitch.cutsceneTime": 1}}"""));
                break;
            case "cut camera on at the start":
                // Depth 1 satisfies the depth rule, so what is left to report is the camera being
                // enabled, which it is because the entry does not turn it off.
                objects.Add(Json("""{"id": "cut", "name": "Cut Camera", "position": [0, 5, -5], "components": [{"type": "Camera", "depth": 1}]}"""));
                objects.Add(Json("""{"prefab": "kit/switch", "position": [3, 0, 4], "override": {"Plate/DaxSwitch.targetCamera": {"ref": "cut", "component": "Camera"}, "Plate/DaxSwitch.cutsceneTime": 1}}"""));
                break;
            case "level not in the build list":
                // The first name is a real scene, so the expected line also proves that the
                // reported index is the right one, 1.
                Overrides(KitCourse.Entry(s, "kit/game-manager"))["ZephGameManager.levels"] = new JsonArray("KitTestScene", "KitLevel9");
                break;
            case "menu not in the build list":
                Overrides(KitCourse.Entry(s, "kit/game-manager"))["ZephGameManager.mainMenu"] = "Nowhere";
                break;
            case "interface object renamed":
                // The label comes from the prefab and an override cannot rename it, hence the
                // writing out before the search by name.
                Named(Inline(Hud()), "smInfoLabel")["name"] = "Info Label";
                break;
            case "no main camera":
                KitCourse.Entry(s, "camera")["tag"] = "Untagged";
                break;
            case "focus names a missing button":
                // One name is right and one is wrong, which shows that the names are checked one
                // by one.
                objects.Add(Json("""{"name": "Focus", "components": [{"type": "KitButtonFocus", "buttons": ["smOtherButton", "smGhostButton"]}]}"""));
                break;
            case "silent switch":
                objects.Add(Json("""{"prefab": "kit/switch", "position": [3, 0, 4], "override": {"Plate/AudioSource.clip": null}}"""));
                break;
            case "menu without its quit button":
                // The menu's buttons are children listed in the scene's own entry, so the button
                // can be removed without writing the prefab out.
                var buttons = Hud()["children"]!.AsArray();
                buttons.Remove(buttons.OfType<JsonObject>().First(o => (string?)o["name"] == "mmQuitButton"));
                break;
        }
    }

    /// <summary>
    /// Writes a prefab instance out as the prefab's own tree, its overrides set on the components they name and its
    /// own keys on top, so that a test can change what an override cannot (a name, a component taken away).
    /// </summary>
    private static JsonObject Inline(JsonObject entry)
    {
        string prefab = (string)entry["prefab"]!;
        // The prefab is read from the repository's content folder and parsed anew on each call, so
        // changes to this tree touch no file.
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(ContentRoot(), "prefabs", prefab + ".prefab.json")))!["root"]!.AsObject();
        foreach (var (key, value) in entry["override"] as JsonObject ?? [])
        {
            // An override key is a path of child names, a component type and a field.
            // "Plate/DaxSwitch.cutsceneTime" splits at the last slash into the child Plate, the
            // type DaxSwitch and the field cutsceneTime; a key without a slash means the root
            // itself.
            int slash = key.LastIndexOf('/');
            // Walks down one child name at a time, so "A/B/Type.field" goes from the root to A and
            // then to B; a name that is not there throws.
            var owner = slash < 0 ? root : key[..slash].Split('/').Aggregate(root, Named);
            string[] typeField = key[(slash + 1)..].Split('.');
            var component = owner["components"]!.AsArray().OfType<JsonObject>().First(c => (string?)c["type"] == typeField[0]);
            // A JsonNode can have only one parent and adding it to a second throws, so the value
            // is cloned; the same holds for the other clones in this method.
            component[typeField[1]] = value!.DeepClone();
        }
        foreach (var (key, value) in entry.ToList())
        {
            // The overrides are already applied and the prefab is already written out; keeping
            // either key would make the result a prefab instance again.
            if (key is "prefab" or "override")
            {
                continue;
            }
            // Children listed by the scene are added to the prefab's own, where a plain assignment
            // would drop the prefab's. When the prefab has none, the assignment below does the
            // job.
            if (key == "children" && root["children"] is JsonArray own)
            {
                foreach (var child in value!.AsArray())
                {
                    own.Add(child!.DeepClone());
                }
                continue;
            }
            root[key] = value!.DeepClone();
        }
        // The entry is emptied and refilled in place, because it is the node that sits in the
        // scene's object list; a new object would leave the scene unchanged. Nodes taken from the
        // entry before this call no longer belong to it.
        entry.Clear();
        foreach (var (key, value) in root.ToList())
        {
            entry[key] = value!.DeepClone();
        }
        return entry;
    }

    /// <summary>
    /// Looks at direct children only and throws when none has the name, so a breakage that no
    /// longer fits the content fails loudly instead of changing nothing.
    /// </summary>
    private static JsonObject Named(JsonObject parent, string name) =>
        parent["children"]!.AsArray().OfType<JsonObject>().First(o => (string?)o["name"] == name);

    private static string ContentRoot()
    {
        // Climbs from the folder of the test binaries until a folder holds content/build.json;
        // Parent is null at the top of the drive, which ends the loop and leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "content", "build.json")))
            {
                return Path.Combine(d.FullName, "content");
            }
        }
        throw new DirectoryNotFoundException("content/ not found above the test folder");
    }

    /// <summary>
    /// Builds a new node on each call, since the same node could not be put into two places of a
    /// tree.
    /// </summary>
    private static JsonObject Ref(string id) => new() { ["ref"] = id };

    private static JsonObject Json(string text) => JsonNode.Parse(text)!.AsObject();

    // ---- the rules ----------------------------------------------------------------------------------------

    private static readonly string[] InterfaceNames = ["smLivesLabel", "smInfoLabel", "smButtonText", "smOtherButton", "smMainMenuButton"];

    /// <summary>Every rule the loaded kit scene breaks, one line each; none for a scene that keeps them all.</summary>
    internal static List<string> Check(HeadlessGame game, Route? route)
    {
        // Filled by the helpers below, whose order decides only the order of the lines; none of
        // them stops the others.
        var broken = new List<string>();
        var rt = game.Runtime;
        var managers = game.FindObjectsOfType<ZephSceneManager>(includeInactive: true);
        // The rules below read their values from the single scene manager, so with none or several
        // the check ends here with this one line.
        if (managers.Length != 1)
        {
            broken.Add($"{managers.Length} scene managers; a kit scene holds exactly one");
            return broken;
        }
        var sm = managers[0];
        var player = sm.player;
        // A scene is a menu when it holds a ZephMainMenu; only a menu may do without a marble, and
        // only a menu must have the menu buttons.
        bool menu = game.FindObjectOfType<ZephMainMenu>(includeInactive: true) is not null;
        if (player is null && !menu)
        {
            broken.Add("the scene manager has no player and the scene is not a menu");
        }

        SpawnPoints(game, sm, route, broken);
        Marble(game, player, broken);
        Floor(game, sm, broken);
        Objects(game, broken);
        Sticks(game, broken);
        CutCameras(game, player, broken);
        Names(game, sm, menu, route, broken);
        return broken;
    }

    /// <summary>Every checkpoint listed, each entry a spawn point with a collider above the floor, the list in course order.</summary>
    private static void SpawnPoints(HeadlessGame game, ZephSceneManager sm, Route? route, List<string> broken)
    {
        var points = sm.spawnPoints;
        if (points.Count == 0)
        {
            broken.Add("spawnPoints is empty");
        }
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            // An empty entry is reported and passed over, because the rules that follow need the
            // object.
            if (p is null)
            {
                broken.Add($"spawnPoints[{i}] is empty");
                continue;
            }
            if (p.GetComponent<ZephSpawnPoint>() is null)
            {
                broken.Add($"spawnPoints[{i}] {p.Name} is not a spawn point");
            }
            if (p.GetComponent<Collider>() is null)
            {
                broken.Add($"spawnPoints[{i}] {p.Name} has no collider (its half height places the marble)");
            }
            // IndexOf gives the first place of the object, so a point listed at 0 and again at 2
            // is reported once, for index 2.
            if (points.IndexOf(p) != i)
            {
                broken.Add($"spawnPoints[{i}] {p.Name} is listed twice");
            }
            if (p.Transform.Position.Y < sm.floor + 1f)
            {
                broken.Add($"spawnPoints[{i}] {p.Name} is not above the floor ({F(p.Transform.Position.Y)} against {F(sm.floor)})");
            }
        }
        // Starts from the checkpoints in the scene and not from the list, which is how one that
        // the list forgot is found.
        foreach (var cp in game.FindObjectsOfType<ZephCheckPoint>(includeInactive: true))
        {
            // A menu's diorama may show a checkpoint; with no marble it is never passed.
            if (sm.player is not null && !points.Contains(cp.Object))
            {
                broken.Add($"checkpoint {cp.Object.Name} is not in spawnPoints");
            }
            // The pattern fails both for a missing collider and for a solid one.
            if (cp.GetComponent<Collider>() is not { IsTrigger: true })
            {
                broken.Add($"checkpoint {cp.Object.Name} has no trigger");
            }
            if (cp.GetComponent<AudioSource>() is null)
            {
                broken.Add($"checkpoint {cp.Object.Name} has no sound");
            }
        }
        // Course order: how far along the reference route (from the marble's start) each spawn point lies.
        if (route is not null && sm.player is { } marble && points.Count > 1 && points.All(p => p is not null))
        {
            // The path begins where the marble stands, so points before the first waypoint can be
            // measured too. Heights are dropped on both sides of the comparison.
            var path = new List<Vector3> { Flat(marble.Transform.Position) };
            path.AddRange(route.Waypoints.Select(w => Flat(w.At)));
            // Lies below the smallest possible distance, so a first point at 0 m passes.
            float last = -1f;
            string lastName = "";
            foreach (var p in points)
            {
                float along = Along(path, Flat(p!.Transform.Position));
                // Equal distances fail too. With points at 0, 20, 60 and 40 m, the last gives 40
                // <= 60 and is reported.
                if (along <= last)
                {
                    broken.Add($"spawnPoints are not in course order: {lastName} ({F(last)} m along the route) comes before {p.Name} ({F(along)} m)");
                }
                // Moves on even after a failure: in the order 0, 20, 60, 40, 80 the 80 is compared
                // with 40 and passes, so one swap gives one line.
                last = along;
                lastName = p.Name;
            }
        }
    }

    /// <summary>The marble: its collider (the ground ray and the placement use its half height), body, sounds and name.</summary>
    private static void Marble(HeadlessGame game, ZephPlayer? player, List<string> broken)
    {
        // Nothing to check in a menu; a level without a marble has already been reported by Check.
        if (player is null)
        {
            return;
        }
        var o = player.Object;
        if (o.GetComponent<Collider>() is null)
        {
            broken.Add($"the marble {o.Name} has no collider");
        }
        if (o.GetComponent<RigidBody>() is not { IsKinematic: false })
        {
            broken.Add($"the marble {o.Name} has no moving body");
        }
        if (o.GetComponents<AudioSource>().Length < 2)
        {
            broken.Add($"the marble {o.Name} needs two sounds (life lost, game over)");
        }
        if (!o.Name.Contains("DaxPlayer", StringComparison.Ordinal))
        {
            broken.Add($"the marble is named {o.Name}; every kit trigger looks for \"DaxPlayer\"");
        }
        // The left stick is needed only when the marble does not steer by the accelerometer; the
        // camera and the right stick are needed either way.
        if (player.playerCamera is null || player.rightStick is null || (!player.useAccelerometer && player.leftStick is null))
        {
            broken.Add("the marble lacks its camera or its sticks");
        }
        // Runs only when there is a camera, so a missing one is not reported a second time.
        if (player.playerCamera is { } cam && (cam.player != o || cam.rightStick is null))
        {
            broken.Add("the marble's camera does not follow the marble or has no camera stick");
        }
    }

    /// <summary>
    /// The death height well above the physics kill height, and a pause after a death short enough that a marble
    /// falling from the highest solid top of the scene is placed again long before it would reach the kill height.
    /// </summary>
    private static void Floor(HeadlessGame game, ZephSceneManager sm, List<string> broken)
    {
        var physics = game.Runtime.Physics.Settings;
        float kill = physics.KillHeight;
        float g = MathF.Abs(physics.Gravity.Y);
        if (sm.floor < kill + 100f)
        {
            broken.Add($"floor {F(sm.floor)} is not well above the physics kill height {F(kill)}");
        }
        if (sm.deathPause <= 0)
        {
            broken.Add($"deathPause {F(sm.deathPause)} leaves no time for the fall text");
        }
        // Starting at the floor keeps the drop at 0 or more, so the square root below never gets a
        // negative number, even when nothing solid lies above the floor.
        float top = sm.floor;
        foreach (var c in game.FindObjectsOfType<Collider>(includeInactive: true))
        {
            if (!c.IsTrigger)
            {
                top = MathF.Max(top, c.Bounds.Max.Y);
            }
        }
        // Speed at the floor after a free fall from rest at the highest top, the root of 2gh. With
        // g = 10, a top at 5 and a floor at -15, the drop is 20 and the speed 20 m/s.
        float atFloor = MathF.Sqrt(2f * g * (top - sm.floor));
        float d = sm.deathPause;
        // Adds the way fallen during the pause, vd + gd²/2. Continuing the example, a pause of 2 s
        // gives 40 + 20 = 60 m and a lowest point of -75; a pause of 12 s gives 240 + 720 = 960 m
        // and -975.
        float lowest = sm.floor - ((atFloor * d) + (0.5f * g * d * d));
        // The limit is halfway between floor and kill height: for -15 and -500 it is -257.5, so
        // -75 passes and -975 is reported.
        if (lowest < kill + ((sm.floor - kill) / 2f))
        {
            broken.Add($"a marble falling for deathPause {F(d)} s from {F(top)} after the floor sinks to {F(lowest)}, too near the kill height {F(kill)}");
        }
    }

    /// <summary>Collapsers that rock, force triggers with depth along world z, carrying platforms at their own size.</summary>
    private static void Objects(HeadlessGame game, List<string> broken)
    {
        foreach (var c in game.FindObjectsOfType<DaxCollapser>(includeInactive: true))
        {
            // Written as "not above 0" so that NaN is reported too, which a test for <= 0 would
            // let through.
            if (!(c.rockTime > 0))
            {
                broken.Add($"collapser {c.Object.Name} has rockTime {F(c.rockTime)}; it must be above 0");
            }
        }
        foreach (var f in game.FindObjectsOfType<DaxForceTrigger>(includeInactive: true))
        {
            // The depth comes from the world bounds, so turning a pad counts: one that is thin
            // along its own z but turned by 90 degrees gets its depth from its x size.
            if (f.GetComponent<Collider>() is not { IsTrigger: true } volume || volume.Bounds.Size.Z < 0.01f)
            {
                broken.Add($"force trigger {f.Object.Name} has no depth along world z (its trigger volume gives the falloff)");
            }
        }
        // Movers and rotators share the scale rule, and only those that attach the player take
        // part; an object that has both is checked twice.
        var carriers = game.FindObjectsOfType<DaxMover>(includeInactive: true).Where(m => m.attachPlayer).Select(m => m.Transform)
            .Concat(game.FindObjectsOfType<DaxRotator>(includeInactive: true).Where(r => r.attachPlayer).Select(r => r.Transform));
        foreach (var t in carriers)
        {
            // LossyScale includes the scale of the parents, so an unscaled platform under a scaled
            // parent is reported as well; the approximate comparison forgives rounding.
            if (!Mathx.Approximately(t.LossyScale, Vector3.One))
            {
                broken.Add($"moving root {t.Object.Name} is scaled ({t.LossyScale}); a marble it carries takes its scale (scale a child)");
            }
        }
        foreach (var g in game.FindObjectsOfType<ZephGround>(includeInactive: true))
        {
            if (g.GetComponent<Collider>() is not { IsTrigger: false })
            {
                broken.Add($"deadly ground {g.Object.Name} has no solid collider");
            }
        }
        foreach (var f in game.FindObjectsOfType<ZephFinishLine>(includeInactive: true))
        {
            if (f.GetComponent<Collider>() is not { IsTrigger: true } || f.GetComponent<AudioSource>() is null)
            {
                broken.Add($"finish line {f.Object.Name} needs a trigger and a sound");
            }
        }
    }

    /// <summary>Every stick tagged "joystick"; every touch pad with a zone of some size.</summary>
    private static void Sticks(HeadlessGame game, List<string> broken)
    {
        foreach (var s in game.FindObjectsOfType<MobileJoystick>(includeInactive: true))
        {
            if (s.Object.Tag != MobileJoystick.joysticksTag)
            {
                broken.Add($"stick {s.Object.Name} is not tagged \"{MobileJoystick.joysticksTag}\"");
            }
            var zone = s.Zone();
            // The zone matters only for a stick that works as a touch pad; the tag is asked of
            // every stick.
            if (s.touchPad && (zone.Width <= 0 || zone.Height <= 0))
            {
                broken.Add($"stick {s.Object.Name} has an empty touch zone ({zone})");
            }
        }
    }

    /// <summary>A switch's cut camera is off until the cut and draws above the player's camera.</summary>
    private static void CutCameras(HeadlessGame game, ZephPlayer? player, List<string> broken)
    {
        // The marble's own camera comes first, and the tagged camera stands in where there is no
        // marble, as in a menu. With neither, the depth rule is skipped.
        var main = player?.playerCamera?.GetComponent<Camera>() ?? game.FindWithTag("MainCamera")?.GetComponent<Camera>();
        foreach (var sw in game.FindObjectsOfType<DaxSwitch>(includeInactive: true))
        {
            // A switch without a target camera makes no cut, so none of the camera rules apply to
            // it.
            if (sw.targetCamera is not { } cut)
            {
                continue;
            }
            string what = $"cut camera {cut.Object.Name} of {sw.Object.Name}";
            if (main is not null && !(cut.Depth > main.Depth))
            {
                broken.Add($"{what} has Depth {F(cut.Depth)}, not above the player's {F(main.Depth)}");
            }
            if (cut.Enabled)
            {
                broken.Add($"{what} is on at the start; it would hide the player's view");
            }
            if (!(sw.cutsceneTime > 0))
            {
                broken.Add($"{what} shows for cutsceneTime {F(sw.cutsceneTime)}");
            }
        }
    }

    /// <summary>The level list and the menu in the build list; every name and tag the kit's scripts (and its bot) look up.</summary>
    private static void Names(HeadlessGame game, ZephSceneManager sm, bool menu, Route? route, List<string> broken)
    {
        var build = game.Runtime.Scenes.BuildList;
        // A missing manager gives one line and skips only the rules that read it; the rest of the
        // method still runs.
        if (ZephGameManager.instance is not { } gm)
        {
            broken.Add("no game manager");
        }
        else
        {
            if (gm.levels.Length == 0)
            {
                broken.Add("the game manager's levels are empty");
            }
            for (int i = 0; i < gm.levels.Length; i++)
            {
                if (!build.Contains(gm.levels[i]))
                {
                    broken.Add($"levels[{i}] \"{gm.levels[i]}\" is not in content/build.json");
                }
            }
            if (!build.Contains(gm.mainMenu))
            {
                broken.Add($"mainMenu \"{gm.mainMenu}\" is not in content/build.json");
            }
            if (gm.GetComponent<AudioSource>() is null)
            {
                broken.Add("the game manager has no click sound");
            }
        }
        foreach (var name in InterfaceNames)
        {
            var o = game.Find(name, includeInactive: true);
            // The end of the name decides which component is wanted: "smOtherButton" must have a
            // Button, while "smButtonText" ends in Text and must have a Text. Inactive objects
            // count, since a button may start hidden.
            bool fits = o is not null && (name.EndsWith("Button", StringComparison.Ordinal) ? o.GetComponent<Button>() is not null : o.GetComponent<Text>() is not null);
            if (!fits)
            {
                broken.Add($"no interface object \"{name}\" (with its {(name.EndsWith("Button", StringComparison.Ordinal) ? "Button" : "Text")})");
            }
        }
        if (sm.Object.GetComponents<AudioSource>().Length < 2)
        {
            broken.Add("the scene manager needs two sounds (countdown beep, start)");
        }
        foreach (var sound in game.FindObjectsOfType<AudioSource>(includeInactive: true))
        {
            if (sound.Clip is null)
            {
                broken.Add($"the sound of {sound.Object.Name} has no clip");
            }
        }
        if (game.FindWithTag("MainCamera")?.GetComponent<Camera>() is null)
        {
            broken.Add("no camera tagged \"MainCamera\"");
        }
        if (menu)
        {
            foreach (var name in new[] { "mmContinueButton", "mmQuitButton" })
            {
                if (game.Find(name, includeInactive: true)?.GetComponent<Button>() is null)
                {
                    broken.Add($"no menu button \"{name}\"");
                }
            }
        }
        foreach (var focus in game.FindObjectsOfType<KitButtonFocus>(includeInactive: true))
        {
            foreach (var name in focus.buttons)
            {
                if (game.Find(name, includeInactive: true)?.GetComponent<Button>() is null)
                {
                    broken.Add($"KitButtonFocus names \"{name}\", which is not a button of the scene");
                }
            }
        }
        foreach (var back in game.FindObjectsOfType<KitBackToMain>(includeInactive: true))
        {
            if (!build.Contains(back.scene))
            {
                broken.Add($"KitBackToMain leads to \"{back.scene}\", which is not in content/build.json");
            }
        }
        if (route is not null)
        {
            foreach (var w in route.Waypoints)
            {
                // Waypoints without a condition, conditions of kind Unlocked and those with Any
                // set are passed over; for the rest, Object must be the name of something in the
                // scene, active or not.
                if (w.WaitFor is { Kind: not RouteConditionKind.Unlocked, Any: false } c && game.Find(c.Object, includeInactive: true) is null)
                {
                    broken.Add($"the route waits for \"{c.Object}\", which the scene has no object named");
                }
            }
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>How far along the polyline the point nearest to <paramref name="p"/> lies.</summary>
    private static float Along(List<Vector3> path, Vector3 p)
    {
        // For each segment the nearest point to p is found, and the closest of them wins. On the
        // path (0,0), (10,0), (10,10) with p at (12,4), the first segment gives squared distance
        // 20 and the second gives 4 at t = 0.4, so the result is 10 + 4 = 14. A path of fewer than
        // two points gives 0.
        float best = float.MaxValue, at = 0, run = 0;
        for (int i = 0; i + 1 < path.Count; i++)
        {
            var a = path[i];
            var ab = path[i + 1] - a;
            float len = ab.Length();
            // The clamp keeps the point between the segment's ends, and the length test avoids
            // dividing by zero when two waypoints coincide.
            float t = len > 1e-4f ? Math.Clamp(Vector3.Dot(p - a, ab) / (len * len), 0f, 1f) : 0f;
            float d = Vector3.DistanceSquared(a + (ab * t), p);
            // Strictly less, so where the route passes the same place twice at equal distance, the
            // earlier pass counts.
            if (d < best)
            {
                best = d;
                at = run + (t * len);
            }
            // Added after the comparison, so that run holds the length of the earlier segments
            // only.
            run += len;
        }
        return at;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point on every machine, and at most two decimals are
    /// shown: -450 stays "-450", as the expected texts have it.
    /// </summary>
    private static string F(float v) => v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
}
