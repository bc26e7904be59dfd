/*
 * Checks how an InputActionAsset is read from JSON and written back: a good asset, a round trip,
 * text that is refused outright, and an asset with small faults. TryFromJson hands the reason for
 * a refusal back as text, while FromJson logs it and still returns an asset. Tests that look at
 * the log create a TestEngine before they parse, so that the lines land in its Log. The constant
 * Small is the shared input of the reading and round trip tests.
 */
using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.Input.Actions;
using Cidade.Platform.Tests.Core;

namespace Cidade.Platform.Tests.Input.Actions;

public class InputActionJsonTests
{
    /// <summary>
    /// The bindings form a flat list: a composite is a row with isComposite true, and its parts are
    /// the rows after it with isPartOfComposite true, so the order of b1, b2 and b3 matters. The
    /// part b2 has an empty path, which must load without being reported as a problem.
    /// </summary>
    private const string Small = """
        {
          "name": "Small",
          "maps": [
            {
              "name": "Vehicle", "id": "m1",
              "actions": [
                {"name": "Throttle", "type": "Value", "id": "a1", "expectedControlType": "Axis", "processors": "", "interactions": "", "initialStateCheck": true},
                {"name": "Horn", "type": "Button", "id": "a2", "expectedControlType": "Button", "processors": "", "interactions": "Press", "initialStateCheck": false}
              ],
              "bindings": [
                {"name": "wasd", "id": "b1", "path": "1DAxis(minValue=0)", "interactions": "", "processors": "", "groups": "", "action": "Throttle", "isComposite": true, "isPartOfComposite": false},
                {"name": "negative", "id": "b2", "path": "", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Throttle", "isComposite": false, "isPartOfComposite": true},
                {"name": "positive", "id": "b3", "path": "<Keyboard>/w", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Throttle", "isComposite": false, "isPartOfComposite": true},
                {"name": "", "id": "b4", "path": "<Gamepad>/buttonSouth", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Horn", "isComposite": false, "isPartOfComposite": false}
              ]
            }
          ],
          "controlSchemes": [
            {"name": "Keyboard Mouse", "bindingGroup": "Keyboard Mouse", "devices": [{"devicePath": "<Keyboard>", "isOptional": false, "isOR": false}]},
            {"name": "Gamepad", "bindingGroup": "Gamepad", "devices": []}
          ]
        }
        """;

    [Fact]
    public void Reads_maps_actions_bindings_and_schemes()
    {
        Assert.True(InputActionAsset.TryFromJson(Small, out var asset, out var error), error);
        Assert.Equal("Small", asset.Name);
        Assert.Empty(asset.LoadProblems);
        var throttle = asset.FindAction("Vehicle/Throttle")!;
        Assert.Equal(("a1", InputActionType.Value, "Axis", true), (throttle.Id, throttle.Type, throttle.ExpectedControlType, throttle.InitialStateCheck));
        Assert.Equal(new[] { "1DAxis(minValue=0)", "", "<Keyboard>/w" }, throttle.Bindings.Select(b => b.Path));
        Assert.Equal(new[] { "wasd", "negative", "positive" }, throttle.Bindings.Select(b => b.Name));
        var horn = asset.FindAction("Horn")!;
        Assert.Equal(("Press", InputActionType.Button), (horn.Interactions, horn.Type));
        Assert.Equal("b4", Assert.Single(horn.Bindings).Id);
        Assert.Equal(new[] { "Keyboard Mouse", "Gamepad" }, asset.ControlSchemes.Select(s => s.Name));
        // The scheme is stored as "Keyboard Mouse" and looked up in lower case, so the lookup must
        // ignore case.
        Assert.Equal(new InputDeviceRequirement("<Keyboard>"), Assert.Single(asset.FindControlScheme("keyboard mouse")!.Devices));

        asset.Enable();
        var s = new InputState();
        // This update sees no key held, so W arrives as a change in the next one. The positive
        // part then gives 1, and the negative part with its empty path takes nothing away.
        asset.Update(s);
        s.SetKey(Key.W, true);
        asset.Update(s);
        Assert.Equal(1f, throttle.ReadValue<float>());
    }

    [Fact]
    public void Writing_and_reading_again_gives_the_same_text()
    {
        var asset = InputActionAsset.FromJson(Small);
        // The first output is compared with the second and not with Small, because the writer has
        // its own layout and need not match the hand-written text.
        var once = asset.ToJson();
        var twice = InputActionAsset.FromJson(once).ToJson();
        Assert.Equal(once, twice);
        Assert.Contains("\"path\": \"<Keyboard>/w\"", once); // written as is, not escaped
    }

    [Fact]
    public void An_asset_built_in_code_writes_stable_ids()
    {
        // Two separately built assets must give equal text, ids included, so ids may not be random
        // or depend on the instance. Otherwise a saved file would change each time it is written.
        var a = new DrivingActions().Asset.ToJson();
        var b = new DrivingActions().Asset.ToJson();
        Assert.Equal(a, b);
        var back = InputActionAsset.FromJson(a);
        Assert.Equal(a, back.ToJson());
        Assert.Equal(9, back.Count());
    }

    [Theory]
    [InlineData("", "the action asset text is empty")]
    [InlineData("[1, 2]", "the action asset must be a JSON object, not array")]
    [InlineData("{\"name\": \"x\", \"maps\": [", "the action asset is not valid JSON (line 1)")]
    public void Text_that_is_not_an_asset_is_refused(string json, string reason)
    {
        // The asset is usable even when the result is false: it has an empty map list, so callers
        // need no null check. StartsWith leaves room for parser detail after the reason.
        Assert.False(InputActionAsset.TryFromJson(json, out var asset, out var error));
        Assert.StartsWith(reason, error);
        Assert.Empty(asset.Maps);
    }

    [Fact]
    public void A_broken_asset_gives_an_empty_one_and_an_error_line()
    {
        // The engine must exist before FromJson runs, since the error line is looked for in its
        // log.
        using var engine = TestEngine.Create();
        var asset = InputActionAsset.FromJson("{ nope");
        Assert.Empty(asset.Maps);
        Assert.Single(engine.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("input actions: the action asset is not valid JSON") && l.Text.EndsWith("; using an empty action asset"));
    }

    [Fact]
    public void Smaller_faults_are_warned_about_and_skipped()
    {
        using var engine = TestEngine.Create();
        const string json = """
            {
              "name": "Faulty",
              "maps": [
                {"name": "M", "actions": [
                    {"name": "Go", "type": "Sometimes"},
                    {"name": "Go", "type": "Button"},
                    {"name": ""}
                  ],
                  "bindings": [
                    {"name": "positive", "path": "<Keyboard>/w", "action": "Go", "isPartOfComposite": true},
                    {"path": "<Keyboard>/x", "action": "Stop"}
                  ]},
                {"name": "M"},
                {"id": "no name"}
              ],
              "controlSchemes": "none"
            }
            """;
        // Problems are listed in reading order: the actions of a map, then its bindings, then
        // later maps, then the schemes. The comparison is ordered, so a loader that checks
        // bindings before actions fails here. The same texts go to the log as warnings, prefixed
        // with the asset name.
        var asset = InputActionAsset.FromJson(json);
        string[] expected =
        [
            "action M/Go has unknown type 'Sometimes'; read as Value",
            "second action 'Go' in map M skipped",
            "an action without a name in map M was skipped",
            "binding part 'positive' (<Keyboard>/w) of map M follows no composite; it reads nothing",
            "binding '<Keyboard>/x' of map M names no action of the map ('Stop')",
            "second map 'M' skipped",
            "a map without a name was skipped",
            "'controlSchemes' is not a list; ignored",
        ];
        Assert.Equal(expected, asset.LoadProblems);
        foreach (var p in expected) Assert.True(engine.Log.Contains(LogLevel.Warning, "input asset Faulty: " + p), p);
        // Two actions are called Go. The type tells which one was kept: the first falls back to
        // Value, while the second would have been a Button.
        var go = Assert.Single(asset.Maps[0].Actions);
        Assert.Equal(InputActionType.Value, go.Type);
    }
}
