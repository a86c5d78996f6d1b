/*
 * Feeds JSON text to SessionScript.Parse and checks both of its results: the list of steps and the
 * error text. A script that reads gives steps and an empty error; one that does not gives null and
 * a message, and one bad step is enough to refuse the whole script. Expected steps are built by
 * hand and compared by equality, so kind, number and values must all agree. Refusals are tables of
 * script and message, with the message compared from its start. The tests share no state and may
 * run in any order.
 */
using System.Numerics;
using Korvane.Core;
using Korvane.Engine;
using Korvane.Player.Scripts;

namespace Korvane.Integration.Tests;

/// <summary>Reading a scripted session, without running a player: each kind of step, and what a step that cannot be read says.</summary>
public sealed class SessionScriptTests
{
    /// <summary>
    /// Covers the optional members both given and left out, so a changed default shows up here. A
    /// step added in the middle of the script needs its expected counterpart at the same place, and
    /// shifts the number of every step after it.
    /// </summary>
    [Fact]
    public void Every_kind_of_step_reads_with_its_defaults()
    {
        // The comma after the last step is part of the test: the script must still read with it.
        var steps = SessionScript.Parse(
            """
            [
              {"wait": {"seconds": 2}}, {"wait": {"frames": 10}}, {"wait": {"state": "running"}},
              {"wait": {"log": "text"}}, {"wait": {"log": "text", "timeout": 3}},
              {"device": {"lookAt": "page", "tilt": 15}}, {"device": {"lookAway": true, "duration": 0.5}},
              {"device": {"position": [0, 1.2, -0.5], "rotation": [40, 0, 0]}}, {"device": {"position": [0, 1, 0]}},
              {"tap": [0.5, 0.25]}, {"key": "escape"}, {"deeplink": "korvane://enable?augmentation=a1"},
              {"pause": true}, {"resume": true}, {"screenshot": "out.png"},
              {"expect": {"log": "a"}}, {"expect": {"noLog": "b"}}, {"expect": {"state": "Paused"}},
              {"drag": {"from": [0.2, 0.5], "to": [0.8, 0.5]}}, {"drag": {"from": [0, 1], "to": [1, 0], "duration": 0}},
              {"expect": {"ui": "Interface/Navbar UI"}}, {"expect": {"noUi": "GET STARTED"}},
              {"pinch": {"scale": 1.5, "duration": 0.25}}, {"pinch": {"scale": 0.5}},
            ]
            """,
            out var error);

        // Checked before the steps, so that a refused script fails with the parser's own message
        // rather than with a comparison against null.
        Assert.Equal(string.Empty, error);
        // The first argument of each step is its place in the script, counted from 1. Step 6 gives
        // only a target and a tilt of 15, so 0.4 and the two zeros are defaults. Step 9 leaves its
        // rotation out and gets null, which is not the same as a rotation of zero. Step 20 asks
        // for a duration of 0 and keeps it instead of falling back to the default. Steps 3 and 18
        // write their states as "running" and "Paused": case does not matter.
        Assert.Equal<ScriptStep>(
            [
                new WaitSeconds(1, 2f), new WaitFrames(2, 10), new WaitState(3, AppState.Running),
                new WaitLog(4, "text", SessionScript.DefaultLogTimeout), new WaitLog(5, "text", 3f),
                new DeviceLookAt(6, "page", 0.4f, 15f, 0f, 0f), new DeviceLookAway(7, 0.5f),
                new DeviceMoveTo(8, new Vector3(0, 1.2f, -0.5f), new Vector3(40, 0, 0), 0f), new DeviceMoveTo(9, Vector3.UnitY, null, 0f),
                new Tap(10, new Vector2(0.5f, 0.25f)), new PressKey(11, Key.Escape), new DeepLink(12, "korvane://enable?augmentation=a1"),
                new PauseApp(13), new ResumeApp(14), new Screenshot(15, "out.png"),
                new ExpectLog(16, "a", Present: true), new ExpectLog(17, "b", Present: false), new ExpectState(18, AppState.Paused),
                new Drag(19, new Vector2(0.2f, 0.5f), new Vector2(0.8f, 0.5f), SessionScript.DefaultDragDuration), new Drag(20, Vector2.UnitY, Vector2.UnitX, 0f),
                new ExpectUI(21, "Interface/Navbar UI", Present: true), new ExpectUI(22, "GET STARTED", Present: false),
                new Pinch(23, 1.5f, 0.25f), new Pinch(24, 0.5f, SessionScript.DefaultPinchDuration),
            ],
            steps!);
    }

    [Fact]
    public void Photo_record_and_file_steps_read()
    {
        // The file pattern must come through as written: neither the home sign nor the star is
        // expanded while reading.
        var steps = SessionScript.Parse("""[{"photo": true}, {"record": {"seconds": 5}}, {"expect": {"file": "~/Videos/Korvane/*.mp4"}}]""", out var error);
        Assert.Equal(string.Empty, error);
        Assert.Equal<ScriptStep>([new TakePhoto(1), new RecordVideo(2, 5f), new ExpectFile(3, "~/Videos/Korvane/*.mp4")], steps!);
    }

    /// <summary>
    /// A false photo step is reported as unknown, not as a photo step with a bad value. In the last
    /// row the star stands in a folder name and is refused, while the test above accepts one in the
    /// file name.
    /// </summary>
    [Theory]
    [InlineData("""[{"photo": false}]""", "step 1: unknown step \"photo\"")]
    [InlineData("""[{"record": {"seconds": 0}}]""", "step 1: \"record\" wants {\"seconds\": S} with S above 0")]
    [InlineData("""[{"record": 5}]""", "step 1: \"record\" wants {\"seconds\": S} with S above 0")]
    [InlineData("""[{"expect": {"file": "~/*/Korvane/a.mp4"}}]""", "step 1: \"expect\" wants one of")]
    public void Photo_record_and_file_steps_that_cannot_be_read_say_why(string json, string expected)
    {
        Assert.Null(SessionScript.Parse(json, out var error));
        // Only the beginning is compared, so a row may stop early, as the "expect" row does before
        // the list of accepted forms.
        Assert.StartsWith(expected, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Rows with the same expected text reach one message by different faults: a missing member, a
    /// value out of range, or a member the step does not know, such as "speed" or "centre". The
    /// strings "7" and "1" must not pass as a key or a state, although Enum.TryParse would take
    /// digits. The position 1e39 is a valid JSON number but beyond the range of a float, about
    /// 3.4e38, and is refused too.
    /// </summary>
    [Theory]
    [InlineData("""{"wait": {"seconds": 1}}""", "a script is a JSON array of steps")]
    [InlineData("""[{"wait": {"seconds": 1}}, {"wait": 1, "tap": [0, 0]}]""", "step 2: a step is an object with exactly one key")]
    [InlineData("""[{"pause": false}]""", "step 1: unknown step \"pause\"")]
    [InlineData("""[{"jump": true}]""", "step 1: unknown step \"jump\"")]
    [InlineData("""[{"tap": [0.5, 1.5]}]""", "step 1: \"tap\" wants [x, y] with both between 0 and 1")]
    [InlineData("""[{"key": 5}]""", "step 1: \"key\" wants a key name such as \"escape\", not 5")]
    [InlineData("""[{"key": "7"}]""", "step 1: \"key\" wants a key name such as \"escape\", not 7")]
    [InlineData("""[{"deeplink": " "}]""", "step 1: \"deeplink\" wants an address")]
    [InlineData("""[{"screenshot": 3}]""", "step 1: \"screenshot\" wants a file name")]
    [InlineData("""[{"wait": {"log": "x", "timeout": 0}}]""", "step 1: \"wait\" wants one of {\"seconds\": S}, {\"frames\": N}, {\"state\": \"running\"}, {\"log\": \"text\", \"timeout\": S}")]
    [InlineData("""[{"wait": {"frames": 1.5}}]""", "step 1: \"wait\" wants one of")]
    [InlineData("""[{"wait": {"state": "1"}}]""", "step 1: \"wait\" wants one of")]
    [InlineData("""[{"expect": {"log": "a", "noLog": "b"}}]""", "step 1: \"expect\" wants one of {\"log\": \"text\"}, {\"noLog\": \"text\"}, {\"state\": \"running\"}, {\"ui\": \"object path or text\"}")]
    [InlineData("""[{"expect": {"ui": ""}}]""", "step 1: \"expect\" wants one of")]
    [InlineData("""[{"drag": {"from": [0.2, 0.5]}}]""", "step 1: \"drag\" wants {\"from\": [x, y], \"to\": [x, y], \"duration\": S} with points between 0 and 1 and seconds 0 or more")]
    [InlineData("""[{"drag": {"from": [0.2, 0.5], "to": [1.2, 0.5]}}]""", "step 1: \"drag\" wants")]
    [InlineData("""[{"drag": {"from": [0.2, 0.5], "to": [0.5, 0.5], "duration": -1}}]""", "step 1: \"drag\" wants")]
    [InlineData("""[{"drag": {"from": [0.2, 0.5], "to": [0.5, 0.5], "speed": 2}}]""", "step 1: \"drag\" wants")]
    [InlineData("""[{"device": {"lookAway": true, "duration": -1}}]""", "step 1: a device step's \"duration\" is a number of seconds, 0 or more")]
    [InlineData("""[{"device": {"lookAt": ""}}]""", "step 1: \"lookAt\" wants a target id")]
    // null is not leaving a member out
    [InlineData("""[{"device": {"lookAt": "p", "distance": null}}]""", "step 1: \"lookAt\" wants a \"distance\" in metres above 0 and \"tilt\" and \"roll\" in degrees")]
    [InlineData("""[{"device": {"position": [0, 1, 0], "rotation": null}}]""", "step 1: \"rotation\" wants [x, y, z] in degrees")]
    [InlineData("""[{"device": {"position": [0, 1e39, 0]}}]""", "step 1: \"position\" wants [x, y, z] in metres")]
    [InlineData("""[{"device": {"rotation": [0, 0, 0]}}]""", "step 1: \"device\" wants one of")]
    [InlineData("""[{"pinch": {"scale": 0}}]""", "step 1: \"pinch\" wants {\"scale\": S, \"duration\": S}")]
    [InlineData("""[{"pinch": {"duration": 1}}]""", "step 1: \"pinch\" wants")]
    [InlineData("""[{"pinch": {"scale": 2, "duration": -1}}]""", "step 1: \"pinch\" wants")]
    [InlineData("""[{"pinch": {"scale": 2, "centre": [0, 0]}}]""", "step 1: \"pinch\" wants")]
    public void A_step_that_cannot_be_read_refuses_the_script_with_its_number_and_what_it_wants(string json, string error)
    {
        // No partial list comes back: in the row that fails at step 2, the first step is good and
        // is still not returned.
        Assert.Null(SessionScript.Parse(json, out var problem));
        Assert.StartsWith(error, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Text_that_is_not_JSON_is_refused_as_such()
    {
        // The text breaks off where the value of "wait" should begin. Valid JSON of the wrong
        // shape gets a different message, as in the first row of the table above.
        Assert.Null(SessionScript.Parse("""[{"wait": """, out var problem));
        // Only the prefix is fixed, which leaves the detail after it free to change.
        Assert.StartsWith("not JSON: ", problem, StringComparison.Ordinal);
    }
}
