/*
 * Keeps the driving controls as JSON text and parses it into a new action asset on each Load call.
 * Within a map, a binding finds its action by name, so renaming an action means editing all its
 * bindings too. A composite row is followed directly by its part rows. Keyboard throttle, for
 * example, uses an axis with minValue=0, an empty negative part and W as positive, so it runs from
 * 0 upwards, while Steering fills both parts with A and D. The groups text ties a binding to the
 * control scheme with the same bindingGroup, so those strings must match as well.
 */
using Cidade.Platform.Input.Actions;

namespace Cidade.Game.Content.Input;

/// <summary>
/// The driving controls as an action asset: maps Vehicle, Camera and Optional, with bindings
/// for keyboard and mouse, gamepad, a racing wheel and hand controllers (the last are kept as
/// data; a desktop has no such device, so they read nothing). The mouse turns the chase camera
/// only while its right button is held, as on foot, so reaching for a button does not swing the view.
/// </summary>
/// <remarks>
/// <para>No pad control means two things at the wheel: the high beam sits on the right stick's press
/// (on the steering stick's "down" a diagonal push flashed the lights), so the trailer release,
/// which no car of ours has, is left to its key.</para>
/// <para>Racing-wheel bindings name the wheel's own device; the input system reads any such device
/// as its joystick. Every map, action and binding carries a fixed id.</para>
/// </remarks>
public static class VDX_InputActionsAsset
{
    /// <summary>
    /// The same text stands in the JSON's top-level name field. The JSON is a plain raw literal
    /// with nothing interpolated, so this constant does not feed it: a rename has to be made in
    /// both places, or code that looks the asset up by this constant and the name inside the parsed
    /// text will disagree.
    /// </summary>
    public const string AssetName = "VDX_InputActions";

    /// <summary>The asset text.</summary>
    public const string Json = """
        {
          "name": "VDX_InputActions",
          "maps": [
            {
              "name": "Vehicle", "id": "17ee9aa4-3a2c-5208-815d-3dd767bfdea3",
              "actions": [
                {"name": "Throttle", "type": "Value", "id": "dc0031ab-1cbe-57de-82d3-5ba9176ebc84", "expectedControlType": "Axis", "processors": "", "interactions": "", "initialStateCheck": true},
                {"name": "Brake", "type": "Value", "id": "86145bc8-1688-59be-bc83-758d923bd21f", "expectedControlType": "Axis", "processors": "", "interactions": "", "initialStateCheck": true},
                {"name": "Steering", "type": "Value", "id": "8e7190f9-7406-5e88-8beb-747063d204cc", "expectedControlType": "Axis", "processors": "", "interactions": "", "initialStateCheck": true},
                {"name": "Handbrake", "type": "Button", "id": "3a4d51c0-a796-54fd-b87f-b1e58c9e5d3a", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false},
                {"name": "Start/Stop Engine", "type": "Button", "id": "c23b3ab5-ca7b-501c-b690-e590337e5600", "expectedControlType": "Button", "processors": "", "interactions": "Press", "initialStateCheck": false},
                {"name": "Low Beam Lights", "type": "Button", "id": "424e5c7f-4e5a-5bf1-bf85-e4763248ef09", "expectedControlType": "Button", "processors": "", "interactions": "Press", "initialStateCheck": false},
                {"name": "High Beam Lights", "type": "Button", "id": "aa62a936-0bb8-5325-8e58-6817d8186468", "expectedControlType": "Button", "processors": "", "interactions": "Press", "initialStateCheck": false},
                {"name": "Indicator Right", "type": "Button", "id": "b49b6e7f-e136-5a0d-9eb4-0d99abbf90cc", "expectedControlType": "Button", "processors": "", "interactions": "Press", "initialStateCheck": false},
                {"name": "Indicator Left", "type": "Button", "id": "e64b1fa3-0da8-5827-a542-8e11e7b3f440", "expectedControlType": "Button", "processors": "", "interactions": "Press", "initialStateCheck": false},
                {"name": "Indicator Hazard", "type": "Button", "id": "2fe5f379-7831-569a-b201-2ede3242a174", "expectedControlType": "Button", "processors": "", "interactions": "Press", "initialStateCheck": false},
                {"name": "Gear Shift Up", "type": "Button", "id": "898ead9c-0c2d-506c-8e38-c287440751e2", "expectedControlType": "Button", "processors": "", "interactions": "Press", "initialStateCheck": false},
                {"name": "Gear Shift Down", "type": "Button", "id": "9f661019-5803-5c87-9b27-ee1683050628", "expectedControlType": "Button", "processors": "", "interactions": "Press", "initialStateCheck": false},
                {"name": "NOS", "type": "Value", "id": "32566259-b35f-5cc5-a9d9-70abe1c54b7a", "expectedControlType": "Axis", "processors": "", "interactions": "Press", "initialStateCheck": true},
                {"name": "Trailer Detach", "type": "Button", "id": "ece1552c-fe88-56bf-9bdf-c7ec8f88f718", "expectedControlType": "Button", "processors": "", "interactions": "Press", "initialStateCheck": false},
                {"name": "N Gear", "type": "Button", "id": "579738b3-090d-5b21-8e00-104225be55dd", "expectedControlType": "Button", "processors": "", "interactions": "Press", "initialStateCheck": false},
                {"name": "1stGear", "type": "Button", "id": "3c7c69bd-8334-57c9-8e98-a98d6503daad", "expectedControlType": "Button", "processors": "", "interactions": "Press", "initialStateCheck": false},
                {"name": "2ndGear", "type": "Button", "id": "de81c072-4a74-5a7d-a583-f168ecee7752", "expectedControlType": "Button", "processors": "", "interactions": "Press", "initialStateCheck": false},
                {"name": "3rdGear", "type": "Button", "id": "bbfc2162-d808-5502-9b94-3e4e9ed8cd9e", "expectedControlType": "Button", "processors": "", "interactions": "Press", "initialStateCheck": false},
                {"name": "4thGear", "type": "Button", "id": "09ae385a-d1ac-5f91-bc41-48697413e13b", "expectedControlType": "Button", "processors": "", "interactions": "Press", "initialStateCheck": false},
                {"name": "5thGear", "type": "Button", "id": "95aeea3d-1a9b-5ebb-9f4c-30c61067ac68", "expectedControlType": "Button", "processors": "", "interactions": "Press", "initialStateCheck": false},
                {"name": "6thGear", "type": "Button", "id": "23b822f3-2c3e-594f-abcb-e02ec6920188", "expectedControlType": "Button", "processors": "", "interactions": "Press", "initialStateCheck": false},
                {"name": "RGear", "type": "Button", "id": "928aef20-dd05-5a00-9698-04f17b22ef28", "expectedControlType": "Button", "processors": "", "interactions": "Press", "initialStateCheck": false},
                {"name": "Clutch", "type": "Value", "id": "94c61f5d-c843-5f10-9b89-c016e7ad37c3", "expectedControlType": "Axis", "processors": "", "interactions": "Press", "initialStateCheck": true}
              ],
              "bindings": [
                {"name": "arrows", "id": "18c74a94-6f92-557f-a140-42a68d2d0c52", "path": "1DAxis(minValue=0)", "interactions": "", "processors": "", "groups": "", "action": "Throttle", "isComposite": true, "isPartOfComposite": false},
                {"name": "negative", "id": "1b9fdd0a-fde1-578f-81fb-f4b04de0e5ca", "path": "", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Throttle", "isComposite": false, "isPartOfComposite": true},
                {"name": "positive", "id": "a17b5cf7-a0a6-51d8-b15c-f7098b953a0b", "path": "<Keyboard>/upArrow", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Throttle", "isComposite": false, "isPartOfComposite": true},
                {"name": "wasd", "id": "73d902c5-befb-5d64-87b9-58dc290f72fd", "path": "1DAxis(minValue=0)", "interactions": "", "processors": "", "groups": "", "action": "Throttle", "isComposite": true, "isPartOfComposite": false},
                {"name": "negative", "id": "e0fda8e4-a1a0-579f-b8d1-7d552109d9fb", "path": "", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Throttle", "isComposite": false, "isPartOfComposite": true},
                {"name": "positive", "id": "ba9e37f9-50f0-5ff7-8c2f-b8c127360d36", "path": "<Keyboard>/w", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Throttle", "isComposite": false, "isPartOfComposite": true},
                {"name": "gamepads", "id": "c24e8dbc-c1f8-5a63-8db4-a02f44a3f343", "path": "1DAxis(minValue=0)", "interactions": "", "processors": "", "groups": "", "action": "Throttle", "isComposite": true, "isPartOfComposite": false},
                {"name": "negative", "id": "794bf5c9-43df-5bc8-aa8c-233f319eb78a", "path": "", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Throttle", "isComposite": false, "isPartOfComposite": true},
                {"name": "positive", "id": "9f0f32cd-b782-5b2c-9f40-451afd5a2fc0", "path": "<Gamepad>/rightTrigger", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Throttle", "isComposite": false, "isPartOfComposite": true},
                {"name": "G29/920", "id": "93bf0c04-0faf-595e-9d49-5fca7375344a", "path": "1DAxis(minValue=0)", "interactions": "", "processors": "", "groups": "", "action": "Throttle", "isComposite": true, "isPartOfComposite": false},
                {"name": "negative", "id": "5462fef8-fe5a-5e83-997c-5d57600e171c", "path": "<Joystick>/stick/down", "interactions": "", "processors": "", "groups": "G920", "action": "Throttle", "isComposite": false, "isPartOfComposite": true},
                {"name": "positive", "id": "0e286436-bcc9-5237-9f28-53bcca6368e9", "path": "<Joystick>/stick/up", "interactions": "", "processors": "", "groups": "G920", "action": "Throttle", "isComposite": false, "isPartOfComposite": true},
                {"name": "", "id": "59b02696-281f-5948-8c4b-21e8601d72ee", "path": "<OculusTouchController>{RightHand}/trigger", "interactions": "", "processors": "", "groups": "Oculus Quest", "action": "Throttle", "isComposite": false, "isPartOfComposite": false},
                {"name": "wasd", "id": "4e9e7765-ee65-5f2e-b075-57a81fbe8d86", "path": "1DAxis(minValue=0)", "interactions": "", "processors": "", "groups": "", "action": "Brake", "isComposite": true, "isPartOfComposite": false},
                {"name": "negative", "id": "007e7468-a1d7-55cf-8b49-eaf868b16c94", "path": "", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Brake", "isComposite": false, "isPartOfComposite": true},
                {"name": "positive", "id": "406fab9d-30f3-56ef-8864-8c9dea18e2d5", "path": "<Keyboard>/s", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Brake", "isComposite": false, "isPartOfComposite": true},
                {"name": "arrows", "id": "fbe369f9-4f02-5990-be78-f91ca83a48b9", "path": "1DAxis(minValue=0)", "interactions": "", "processors": "", "groups": "", "action": "Brake", "isComposite": true, "isPartOfComposite": false},
                {"name": "negative", "id": "5114b02b-b423-537c-a0bc-eb3a26905ca8", "path": "", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Brake", "isComposite": false, "isPartOfComposite": true},
                {"name": "positive", "id": "fd6933a9-93a6-5990-8aed-a1e1559dd3e7", "path": "<Keyboard>/downArrow", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Brake", "isComposite": false, "isPartOfComposite": true},
                {"name": "gamepads", "id": "e5c27497-dcab-5379-9cab-e0d68905b531", "path": "1DAxis(minValue=0)", "interactions": "", "processors": "", "groups": "", "action": "Brake", "isComposite": true, "isPartOfComposite": false},
                {"name": "negative", "id": "6393d41e-e48f-5a70-ace7-80c28734a0c8", "path": "", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Brake", "isComposite": false, "isPartOfComposite": true},
                {"name": "positive", "id": "afab9c55-6688-5081-8202-464cb3220319", "path": "<Gamepad>/leftTrigger", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Brake", "isComposite": false, "isPartOfComposite": true},
                {"name": "G29/920", "id": "27616608-9855-5c71-9d87-c188f0ea0511", "path": "1DAxis(minValue=0)", "interactions": "", "processors": "Scale(factor=2)", "groups": "", "action": "Brake", "isComposite": true, "isPartOfComposite": false},
                {"name": "negative", "id": "c63d7791-2375-5281-8c6a-3912590a8fef", "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/z", "interactions": "", "processors": "", "groups": "G920", "action": "Brake", "isComposite": false, "isPartOfComposite": true},
                {"name": "", "id": "f3b089bb-6e4d-589d-aa6b-3347fc1255c7", "path": "<OculusTouchController>{LeftHand}/trigger", "interactions": "", "processors": "", "groups": "Oculus Quest", "action": "Brake", "isComposite": false, "isPartOfComposite": false},
                {"name": "wasd", "id": "2c00f4f1-0257-581f-ac01-0e6e8ef66f63", "path": "1DAxis", "interactions": "", "processors": "", "groups": "", "action": "Steering", "isComposite": true, "isPartOfComposite": false},
                {"name": "negative", "id": "06248175-f6cb-5a34-b1ce-6595a1d93461", "path": "<Keyboard>/a", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Steering", "isComposite": false, "isPartOfComposite": true},
                {"name": "positive", "id": "712b3bf9-cca3-51a7-b0c1-83d5aacfedee", "path": "<Keyboard>/d", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Steering", "isComposite": false, "isPartOfComposite": true},
                {"name": "arrows", "id": "609ad46c-1680-5e28-bc8a-d607ecf7e1d4", "path": "1DAxis", "interactions": "", "processors": "", "groups": "", "action": "Steering", "isComposite": true, "isPartOfComposite": false},
                {"name": "Negative", "id": "ef172b31-74b0-5916-b5d7-c3c6caddc355", "path": "<Keyboard>/leftArrow", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Steering", "isComposite": false, "isPartOfComposite": true},
                {"name": "Positive", "id": "858c79ce-fdde-50d7-a638-9c91f7f02c50", "path": "<Keyboard>/rightArrow", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Steering", "isComposite": false, "isPartOfComposite": true},
                {"name": "gamepads", "id": "315a1549-7358-5545-bba6-5155e3d09a1e", "path": "1DAxis", "interactions": "", "processors": "", "groups": "", "action": "Steering", "isComposite": true, "isPartOfComposite": false},
                {"name": "negative", "id": "3eebbd44-52d8-5ed0-b31e-4cdaf9621227", "path": "<Gamepad>/leftStick/left", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Steering", "isComposite": false, "isPartOfComposite": true},
                {"name": "positive", "id": "54448517-b04f-5b72-a82f-90f22b50276e", "path": "<Gamepad>/leftStick/right", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Steering", "isComposite": false, "isPartOfComposite": true},
                {"name": "", "id": "7b41b8ab-4056-5a66-b8d7-17faacf2ab4e", "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/stick/x", "interactions": "", "processors": "Scale", "groups": "G920", "action": "Steering", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "cfda6a4c-58b4-5863-882d-eefce141c9d3", "path": "<OculusTouchController>{LeftHand}/thumbstick/x", "interactions": "", "processors": "", "groups": "Oculus Quest", "action": "Steering", "isComposite": false, "isPartOfComposite": false},
                {"name": "keyboard", "id": "2c8f45b4-194c-5df2-a959-fba658bdef03", "path": "1DAxis(minValue=0)", "interactions": "", "processors": "", "groups": "", "action": "Handbrake", "isComposite": true, "isPartOfComposite": false},
                {"name": "negative", "id": "c327822a-524c-53ba-94fe-29f8edcbc8da", "path": "", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Handbrake", "isComposite": false, "isPartOfComposite": true},
                {"name": "positive", "id": "e76e45d9-fa99-56e9-85b1-08d356ede4b8", "path": "<Keyboard>/space", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Handbrake", "isComposite": false, "isPartOfComposite": true},
                {"name": "gamepads", "id": "8a2e12ff-83b2-5971-bae4-656b54f708b6", "path": "1DAxis(minValue=0)", "interactions": "", "processors": "", "groups": "", "action": "Handbrake", "isComposite": true, "isPartOfComposite": false},
                {"name": "negative", "id": "5fe48e16-7f5c-5f2c-a7ed-7002ca561d4b", "path": "", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Handbrake", "isComposite": false, "isPartOfComposite": true},
                {"name": "positive", "id": "aa1d4070-625f-55b2-80c0-8a7a811b63d2", "path": "<Gamepad>/buttonSouth", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Handbrake", "isComposite": false, "isPartOfComposite": true},
                {"name": "", "id": "c593f6c6-a1ab-5cff-a35c-fd0c071062ef", "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/button2", "interactions": "", "processors": "", "groups": "G920", "action": "Handbrake", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "bf8c29ca-9112-524c-b820-a69fe8acd88c", "path": "<OculusTouchController>{RightHand}/primaryButton", "interactions": "", "processors": "", "groups": "Oculus Quest", "action": "Handbrake", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "fdfb21d0-b16b-523a-895a-f22b3c8bfdb7", "path": "<Keyboard>/i", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Start/Stop Engine", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "c7068e50-6dff-5916-bd71-1d045103da67", "path": "<Gamepad>/buttonNorth", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Start/Stop Engine", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "305ea5e5-9972-557e-b697-346cbb765864", "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/button7", "interactions": "", "processors": "", "groups": "G920", "action": "Start/Stop Engine", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "98e401b8-ddc0-5917-bf19-1b6fe99e73ff", "path": "<Keyboard>/l", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Low Beam Lights", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "0e482e85-01d1-52a0-908f-af96ffa1b1fe", "path": "<Gamepad>/dpad/up", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Low Beam Lights", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "25ce9baf-3c40-5511-b458-4b293ba44ff0", "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/button10", "interactions": "", "processors": "", "groups": "G920", "action": "Low Beam Lights", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "f0cf2755-37c4-53bd-91b0-f400692fc46f", "path": "<Keyboard>/k", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "High Beam Lights", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "767d5c38-9a44-54cc-8751-66ffb3232c61", "path": "<Gamepad>/rightStickPress", "interactions": "", "processors": "", "groups": "Gamepad", "action": "High Beam Lights", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "fc83c9bb-4422-5bd0-bfe5-c77c9a73cb4a", "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/button9", "interactions": "", "processors": "", "groups": "G920", "action": "High Beam Lights", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "29d98ed1-aad4-525a-9178-c550edda6021", "path": "<Keyboard>/e", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Indicator Right", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "abd89e32-38cb-5821-ad93-94f2098af3ab", "path": "<Gamepad>/dpad/right", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Indicator Right", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "72d42966-b15d-5583-a1d0-c4af9722ad59", "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/hat/right", "interactions": "", "processors": "", "groups": "G920", "action": "Indicator Right", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "78f53af7-9224-5c9a-b7af-3ebf712dac87", "path": "<Keyboard>/q", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Indicator Left", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "ed6ccc0e-eb85-59ea-beac-e8a72c0b8b1d", "path": "<Gamepad>/dpad/left", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Indicator Left", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "04ceff1e-3c7a-536b-9b56-5ad566fa5d6f", "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/hat/left", "interactions": "", "processors": "", "groups": "G920", "action": "Indicator Left", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "1085deab-3658-5f5f-b4a2-8643068fd36f", "path": "<Keyboard>/z", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Indicator Hazard", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "a2e1c031-f49a-517a-a898-23200ab8bbde", "path": "<Gamepad>/dpad/down", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Indicator Hazard", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "05f6e130-a91d-5dd7-86d3-c79a7c60266e", "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/hat/up", "interactions": "", "processors": "", "groups": "G920", "action": "Indicator Hazard", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "706c2dc5-89c2-50f9-bfe0-8d69136c90e4", "path": "<Keyboard>/shift", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Gear Shift Up", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "466e51ac-0598-56fc-b2ab-f628c4244838", "path": "<Gamepad>/rightShoulder", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Gear Shift Up", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "661d755f-e763-5b64-86fd-fc98fde6f4c9", "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/button5", "interactions": "", "processors": "", "groups": "G920", "action": "Gear Shift Up", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "f6574194-4639-531a-b81d-6d82026ab36e", "path": "<OculusTouchController>{RightHand}/gripPressed", "interactions": "", "processors": "", "groups": "Oculus Quest", "action": "Gear Shift Up", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "9c16f0a6-c92d-5f80-ae79-634b79765bf3", "path": "<Keyboard>/ctrl", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Gear Shift Down", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "6cc8b5fa-a2a2-588f-b203-3d29e4fec014", "path": "<Gamepad>/leftShoulder", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Gear Shift Down", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "53e1ca98-1acc-5730-a0a5-06cbd7d9949c", "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/button6", "interactions": "", "processors": "", "groups": "G920", "action": "Gear Shift Down", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "dda37683-531d-5de1-9ec7-45b6095af722", "path": "<OculusTouchController>{LeftHand}/gripPressed", "interactions": "", "processors": "", "groups": "Oculus Quest", "action": "Gear Shift Down", "isComposite": false, "isPartOfComposite": false},
                {"name": "keyboard", "id": "1c758503-34b7-53ae-8bab-251a271f9f2a", "path": "1DAxis(minValue=0)", "interactions": "", "processors": "", "groups": "", "action": "NOS", "isComposite": true, "isPartOfComposite": false},
                {"name": "negative", "id": "b9ed716e-e827-531e-93cf-7d3ef2986add", "path": "", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "NOS", "isComposite": false, "isPartOfComposite": true},
                {"name": "positive", "id": "51307983-3275-5754-b103-07dc405b0dbd", "path": "<Keyboard>/f", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "NOS", "isComposite": false, "isPartOfComposite": true},
                {"name": "gamepads", "id": "5f5941b4-ee15-521a-9c01-69334ef48c05", "path": "1DAxis(minValue=0)", "interactions": "", "processors": "", "groups": "", "action": "NOS", "isComposite": true, "isPartOfComposite": false},
                {"name": "negative", "id": "bff570e1-4aab-5809-a6b2-9bac3fd7bb61", "path": "", "interactions": "", "processors": "", "groups": "Gamepad", "action": "NOS", "isComposite": false, "isPartOfComposite": true},
                {"name": "positive", "id": "3ae39c8f-539e-57e4-8b38-2240021ffa4f", "path": "<Gamepad>/buttonEast", "interactions": "", "processors": "", "groups": "Gamepad", "action": "NOS", "isComposite": false, "isPartOfComposite": true},
                {"name": "1D Axis", "id": "6708c81e-37d5-5d7e-b301-832c5b9f617a", "path": "1DAxis(minValue=0)", "interactions": "", "processors": "", "groups": "", "action": "NOS", "isComposite": true, "isPartOfComposite": false},
                {"name": "negative", "id": "8217eb56-6a5c-5b72-9682-23ff4f52074b", "path": "", "interactions": "", "processors": "", "groups": "G920", "action": "NOS", "isComposite": false, "isPartOfComposite": true},
                {"name": "positive", "id": "96a6c49e-b5b9-5cef-a27c-865dc4ceb26d", "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/trigger", "interactions": "", "processors": "", "groups": "G920", "action": "NOS", "isComposite": false, "isPartOfComposite": true},
                {"name": "", "id": "789164b9-93ad-5371-a95b-d6cd51eb4a1e", "path": "<OculusTouchController>{RightHand}/secondaryButton", "interactions": "", "processors": "", "groups": "Oculus Quest", "action": "NOS", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "a85594a5-e191-5e51-a298-06562c46d0d9", "path": "<Keyboard>/t", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Trailer Detach", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "8fa827a5-4edd-5816-8099-efaea9f05472", "path": "<Keyboard>/n", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "N Gear", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "6f26a655-b783-57ec-81b4-826c65af54c7", "path": "", "interactions": "", "processors": "", "groups": "G920", "action": "N Gear", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "a4e6c2b1-b99b-532d-8157-57bf62fb7b6a", "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/button13", "interactions": "", "processors": "", "groups": "G920", "action": "1stGear", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "1160f74f-62ba-5993-b193-218abf818fe2", "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/button14", "interactions": "", "processors": "", "groups": "G920", "action": "2ndGear", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "0c2254b6-f915-52b1-be0b-b38132006ccc", "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/button15", "interactions": "", "processors": "", "groups": "G920", "action": "3rdGear", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "198beb8a-d2f7-52f3-afdf-9aa8c1174cd4", "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/button16", "interactions": "", "processors": "", "groups": "G920", "action": "4thGear", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "63e8920a-aebe-5fad-90ab-9163af3d16aa", "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/button17", "interactions": "", "processors": "", "groups": "G920", "action": "5thGear", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "ccee741b-522f-596f-9505-6f0923d63208", "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/button18", "interactions": "", "processors": "", "groups": "G920", "action": "6thGear", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "0d29ac20-eebc-50f6-b127-8cb4a3ef418a", "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/button12", "interactions": "", "processors": "", "groups": "G920", "action": "RGear", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "0ae371c9-1861-576f-8e96-38fa0628becf", "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/rz", "interactions": "", "processors": "Normalize(min=1,max=-1,zero=1)", "groups": "G920", "action": "Clutch", "isComposite": false, "isPartOfComposite": false}
              ]
            },
            {
              "name": "Camera", "id": "f39fb777-d2db-5058-89e2-c7adc5e8b424",
              "actions": [
                {"name": "Orbit", "type": "Value", "id": "b46cbe81-d24b-5b58-933f-3ac56b7ac6c2", "expectedControlType": "Vector2", "processors": "", "interactions": "", "initialStateCheck": true},
                {"name": "Change Camera", "type": "Button", "id": "738e2a4e-448e-5af7-92d4-5c935519f677", "expectedControlType": "Button", "processors": "", "interactions": "Press", "initialStateCheck": false},
                {"name": "Look Back", "type": "Button", "id": "5107cd7b-efb5-524e-a58b-3aad38da6fbc", "expectedControlType": "Button", "processors": "", "interactions": "Press", "initialStateCheck": false},
                {"name": "Zoom", "type": "Value", "id": "0c514d27-e01a-5713-8bfc-8133a07612ea", "expectedControlType": "Vector2", "processors": "ScaleVector2(x=0.001,y=0.001),InvertVector2", "interactions": "Press", "initialStateCheck": true}
              ],
              "bindings": [
                {"name": "mouse look", "id": "1c4a6d5c-5255-57d7-891a-9105e71092a4", "path": "OneModifier", "interactions": "", "processors": "ScaleVector2(x=0.25,y=0.25)", "groups": "", "action": "Orbit", "isComposite": true, "isPartOfComposite": false},
                {"name": "modifier", "id": "6a0e3f56-0c61-5d55-9a43-2f7d0f3f3d61", "path": "<Mouse>/rightButton", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Orbit", "isComposite": false, "isPartOfComposite": true},
                {"name": "binding", "id": "0b8a4d7e-1f6b-5c8e-8d47-5a3f6e2c9b14", "path": "<Mouse>/delta", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Orbit", "isComposite": false, "isPartOfComposite": true},
                {"name": "gamepads", "id": "5b039c18-95bc-5dae-aec6-1e26c8201cd8", "path": "2DVector(mode=2)", "interactions": "", "processors": "StickDeadzone", "groups": "", "action": "Orbit", "isComposite": true, "isPartOfComposite": false},
                {"name": "up", "id": "ae3ba6dc-a7b6-56d5-880c-8d2155669ea5", "path": "<Gamepad>/rightStick/up", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Orbit", "isComposite": false, "isPartOfComposite": true},
                {"name": "down", "id": "26e24f91-77af-5621-a4b6-9549cca6474d", "path": "<Gamepad>/rightStick/down", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Orbit", "isComposite": false, "isPartOfComposite": true},
                {"name": "left", "id": "d9b325ab-f211-5300-920f-61e62d691547", "path": "<Gamepad>/rightStick/left", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Orbit", "isComposite": false, "isPartOfComposite": true},
                {"name": "right", "id": "725a47af-91f0-599e-9a26-ca05c1e9da07", "path": "<Gamepad>/rightStick/right", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Orbit", "isComposite": false, "isPartOfComposite": true},
                {"name": "", "id": "31e15065-1aa1-53c6-92c3-401df615b9f1", "path": "<OculusTouchController>{RightHand}/thumbstick", "interactions": "", "processors": "", "groups": "Oculus Quest", "action": "Orbit", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "c3d1c3a9-d875-5370-a3df-9eb209a8bfdb", "path": "<Keyboard>/c", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Change Camera", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "1101b03d-a934-5c47-abb6-b7fbee03c945", "path": "<Gamepad>/leftStickPress", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Change Camera", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "f405d74f-a618-5338-ba6a-228f0ef059c1", "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/button8", "interactions": "", "processors": "", "groups": "G920", "action": "Change Camera", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "79b24966-acdf-5081-824d-e6739808af64", "path": "<OculusTouchController>{LeftHand}/primaryButton", "interactions": "", "processors": "", "groups": "Oculus Quest", "action": "Change Camera", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "cef2eeea-7615-55ca-8de7-97c99f82aad6", "path": "<Keyboard>/b", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Look Back", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "4eaf8e79-0ce8-532d-8064-7f354eecdfad", "path": "<Gamepad>/buttonWest", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Look Back", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "3ccd931a-718a-58bd-8e10-ad5b9c51e73d", "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/hat/down", "interactions": "", "processors": "", "groups": "G920", "action": "Look Back", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "2f6a5e98-cd39-5274-8b96-3d4f4e2efd98", "path": "<OculusTouchController>{RightHand}/thumbstickClicked", "interactions": "", "processors": "", "groups": "Oculus Quest", "action": "Look Back", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "dc16cd5b-7385-5dff-ac50-ad5aaae891bd", "path": "<Mouse>/scroll", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Zoom", "isComposite": false, "isPartOfComposite": false}
              ]
            },
            {
              "name": "Optional", "id": "1b509b70-4a7e-55f5-b340-0d6231d67d14",
              "actions": [
                {"name": "Slow Motion", "type": "Button", "id": "99b1dd08-ebc5-5614-8020-5f4547310157", "expectedControlType": "Button", "processors": "", "interactions": "Press", "initialStateCheck": false},
                {"name": "Record", "type": "Button", "id": "9bf2c3c8-77c2-59e9-a769-0496b96e0abe", "expectedControlType": "Button", "processors": "", "interactions": "Press", "initialStateCheck": false},
                {"name": "Replay", "type": "Button", "id": "3ca7bd87-f497-555c-a084-543f51e63ec7", "expectedControlType": "Button", "processors": "", "interactions": "Press", "initialStateCheck": false}
              ],
              "bindings": [
                {"name": "", "id": "7df83a0b-2b48-5824-8e64-d2d739d86e54", "path": "<Keyboard>/g", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Slow Motion", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "78e42a0b-a4da-5318-ac8c-2c7e40ee88bc", "path": "<Keyboard>/r", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Record", "isComposite": false, "isPartOfComposite": false},
                {"name": "", "id": "536ae6be-557b-5a7a-957e-17df3903e838", "path": "<Keyboard>/p", "interactions": "", "processors": "", "groups": "Keyboard Mouse", "action": "Replay", "isComposite": false, "isPartOfComposite": false}
              ]
            }
          ],
          "controlSchemes": [
            {"name": "Keyboard Mouse", "bindingGroup": "Keyboard Mouse", "devices": [{"devicePath": "<Keyboard>", "isOptional": false, "isOR": false}]},
            {"name": "Gamepad", "bindingGroup": "Gamepad", "devices": []},
            {"name": "G920", "bindingGroup": "G920", "devices": []},
            {"name": "Oculus Quest", "bindingGroup": "Oculus Quest", "devices": []}
          ]
        }
        """;

    /// <summary>A fresh, disabled copy of the asset; problems in the text are logged and skipped.</summary>
    public static InputActionAsset Load() => InputActionAsset.FromJson(Json);
}
