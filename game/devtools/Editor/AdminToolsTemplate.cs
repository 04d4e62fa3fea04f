/*
 * Builds the parameter editor's object tree in code and hands its parts to the components that run
 * it. BuildAdminTools turns the given root into a full-screen AdminTools with a scrolling column,
 * a title bar and six row templates, one from each row method. A row method makes the shared box,
 * adds the row component and fills the fields that component reads later. Nothing here touches a
 * parameter: AdminTools clones the templates into the column when first shown, and each clone's
 * Init supplies names, ranges and values.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quarn.Entities;
using Tavik.Application.UI;
using EditorButton = Tavik.Application.UI.Button;
using EditorLabel = Tavik.Application.UI.Label;
using EditorSlider = Tavik.Application.UI.Slider;
using EditorToggle = Tavik.Application.UI.Toggle;
using UiText = Engine.UI.Text;

namespace Tavik.Application.Prefabs
{
    // The developer's parameter editor (a developer presentation, created at start-up only in developer mode).
    public static partial class UiTemplates
    {
        public const string AdminToolsPath = "Prefabs/UI/Debug/AdminTools";

        /// <summary>
        /// RowHeight is used both for a row's box and for the preferred height it reports to the
        /// column, so the two cannot drift apart.
        /// </summary>
        private const float RowHeight = 96f, EditorFont = UiStyle.FontSmall;

        /// <summary>
        /// The editor screen: a title bar with Close, and a scrolling column (<see cref="AdminTools.parent"/>) that the
        /// screen fills with rows cloned from the six inactive row templates kept beside it.
        /// </summary>
        public static void BuildAdminTools(SceneObject root)
        {
            // Anchors at opposite corners with a zero size delta make the root exactly as large as
            // its parent, whatever the resolution.
            var rt = RectTransform.Of(root);
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.SizeDelta = Vector2.Zero;
            var group = UiKit.Group(rt);
            var screen = root.AddComponent<AdminTools>();
            screen.group = group;
            screen.orderInParent = 90;
            var t = root.Transform;
            // The background takes raycasts so that presses beside the controls do not reach
            // whatever lies behind the editor.
            UiKit.Image(UiKit.Fill(t, "Background"), null, UiStyle.InkSolid, raycast: true);

            // The scrolling column.
            var view = UiKit.Fill(t, "View");
            // Keeps the top 180 units free for the title bar built below; change both numbers
            // together.
            view.OffsetMax = new Vector2(0f, -180f);
            // Invisible, but still a raycast target, so a drag that begins in a gap between rows
            // reaches the ScrollRect on this object.
            UiKit.Image(view, null, Color.Clear, raycast: true);
            view.SceneObject.AddComponent<RectMask>();
            // The height starts at 0 because the fitter below sets it from the rows. With the
            // pivot at the top, the column grows downwards.
            var content = UiKit.Box(view.Transform, "Rows", UiKit.Top, Vector2.Zero, new Vector2(1080f, 0f));
            content.Pivot = UiKit.Top;
            content.AnchoredPosition = Vector2.Zero;
            var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
            layout.Spacing = 6f;
            layout.Padding = new RectOffset(0, 0, 10, 40);
            layout.ChildAlignment = TextAnchor.UpperCenter;
            // The column takes the height its layout asks for, which gives the scroll its range.
            // Three visible rows need 3 * 96 + 2 * 6 spacing + 10 + 40 padding = 350. Rows of a
            // closed group are inactive and take no room.
            var fitter = content.SceneObject.AddComponent<ContentSizeFitter>();
            fitter.VerticalFit = FitMode.PreferredSize;
            var scroll = view.SceneObject.AddComponent<ScrollRect>();
            scroll.Content = content;
            scroll.Viewport = view;
            scroll.Horizontal = false;
            scroll.MovementType = ScrollMovementType.Clamped;
            // AdminTools builds its rows only while this node has no children, so anything else
            // placed under the column would leave the editor empty.
            screen.parent = content.SceneObject.AddComponent<Node>();

            var top = UiKit.Box(t, "Top", UiKit.Top, Vector2.Zero, new Vector2(1080f, 180f));
            UiKit.Image(top, null, UiStyle.Ink);
            var title = UiKit.Box(top.Transform, "Title", UiKit.Center, new Vector2(100f, 0f), new Vector2(700f, 90f));
            UiKit.Label(title, "PARAMETERS", UiStyle.FontTitle, UiStyle.Cyan);
            var close = Button(top.Transform, "Close", "CLOSE", UiStyle.Magenta, UiKit.Left, new Vector2(30f, 0f), new Vector2(240f, 110f));
            // AdminTools attaches its close listener in Awake and skips a null button, so this
            // must be set before that hook runs.
            screen.closeButton = close;

            var templates = UiKit.Fill(t, "Templates");
            // Switched off before any row is added: several row types attach their button
            // listeners in Awake, which must wait until the fields are filled. Clones go under the
            // column instead, outside this inactive parent.
            templates.SceneObject.SetActive(false);
            var tt = templates.Transform;
            // Each slot must hold the row type of its name, because AdminTools.Create asks the
            // clone for that component and throws when it is missing.
            screen.elements.group = GroupRow(tt);
            screen.elements.slider = SliderRow(tt);
            screen.elements.toggle = ToggleRow(tt);
            screen.elements.inputText = InputTextRow(tt);
            screen.elements.label = LabelRow(tt);
            screen.elements.button = ButtonRow(tt);
        }

        /// <summary>
        /// The body shared by the six templates. Position and width are provisional: the column's
        /// layout places each clone, and AdminTools.Create replaces the 1080 with the screen's
        /// width.
        /// </summary>
        private static RectTransform EditorRowBox(Transform parent, string name, Color body)
        {
            var rt = UiKit.Box(parent, name, UiKit.Top, Vector2.Zero, new Vector2(1080f, RowHeight));
            UiKit.Image(rt, UiStyle.RoundedSmall, body);
            var element = rt.SceneObject.AddComponent<LayoutElement>();
            element.PreferredHeight = RowHeight;
            return rt;
        }

        /// <summary>
        /// The name stays empty until the row's Init writes the member's name. Callers choose the
        /// width to suit the controls that share the row.
        /// </summary>
        private static UiText RowName(Transform row, float width = 480f)
        {
            var box = UiKit.Box(row, "Name", UiKit.Left, new Vector2(30f, 0f), new Vector2(width, RowHeight));
            return UiKit.Label(box, string.Empty, EditorFont, UiStyle.White, TextAnchor.MiddleLeft, bold: false);
        }

        /// <summary>
        /// Makes a box pressable. The face must be a raycast target for presses to arrive, which
        /// each caller sees to; it is also the graphic that shows the pressed colour.
        /// </summary>
        private static Quarn.Entities.Button HitButton(RectTransform rt, Graphic face)
        {
            var button = rt.SceneObject.AddComponent<Quarn.Entities.Button>();
            button.targetGraphic = face;
            button.normalColor = Color.White;
            button.pressedColor = new Color(0.8f, 0.8f, 0.85f);
            return button;
        }

        private static BaseNode GroupRow(Transform parent)
        {
            var rt = EditorRowBox(parent, "Group", UiStyle.Violet.WithAlpha(0.55f));
            // Cannot be null, since EditorRowBox has just put the image on this object. It becomes
            // a raycast target because the whole header is the button.
            var face = rt.SceneObject.GetComponent<Image>()!;
            face.RaycastTarget = true;
            var row = rt.SceneObject.AddComponent<Group>();
            var name = UiKit.Box(rt.Transform, "Name", UiKit.Left, new Vector2(40f, 0f), new Vector2(760f, RowHeight));
            // More than a caption: on a press, Group stores its open state under this label's
            // text, and Init reads it back under the same name.
            row.label = UiKit.Label(name, string.Empty, UiStyle.FontBody, UiStyle.White, TextAnchor.MiddleLeft);
            var arrow = UiKit.Box(rt.Transform, "Arrow", UiKit.Right, new Vector2(-60f, 0f), new Vector2(80f, RowHeight));
            row.arrow = UiKit.Label(arrow, "+", UiStyle.FontTitle, UiStyle.Cyan);
            row.button = HitButton(rt, face);
            return row;
        }

        private static BaseNode SliderRow(Transform parent)
        {
            var rt = EditorRowBox(parent, "Slider", UiStyle.InkLight.WithAlpha(0.6f));
            var row = rt.SceneObject.AddComponent<EditorSlider>();
            row.label = RowName(rt.Transform, 380f);
            var (slider, _) = SliderBar(rt.Transform, "Bar", new Vector2(80f, 0f), new Vector2(340f, 56f));
            // Without this control the row neither shows nor refreshes its readout. The range
            // comes from the member's SliderAttribute in Init.
            row._slider = slider;
            var value = UiKit.Box(rt.Transform, "Value", UiKit.Right, new Vector2(-20f, 0f), new Vector2(260f, RowHeight));
            row.value = UiKit.Label(value, string.Empty, EditorFont, UiStyle.Cyan, TextAnchor.MiddleRight, bold: false);
            return row;
        }

        private static BaseNode ToggleRow(Transform parent)
        {
            var rt = EditorRowBox(parent, "Toggle", UiStyle.InkLight.WithAlpha(0.6f));
            var row = rt.SceneObject.AddComponent<EditorToggle>();
            row.label = RowName(rt.Transform, 700f);
            var pill = UiKit.Box(rt.Transform, "Switch", UiKit.Right, new Vector2(-120f, 0f), new Vector2(170f, 70f));
            var face = UiKit.Image(pill, UiStyle.Rounded, UiStyle.Track, raycast: true);
            // On and Off cover the same pill and both start active; the first Refresh leaves only
            // the one that matches the member.
            var on = UiKit.Fill(pill.Transform, "On");
            UiKit.Image(on, UiStyle.Rounded, UiStyle.Green);
            UiKit.Label(UiKit.Fill(on.Transform, "Label"), "ON", EditorFont, UiStyle.Outline);
            var off = UiKit.Fill(pill.Transform, "Off");
            UiKit.Image(off, UiStyle.Rounded, UiStyle.InkLight);
            UiKit.Label(UiKit.Fill(off.Transform, "Label"), "OFF", EditorFont, UiStyle.Muted);
            // The looks get nodes of their own because Toggle switches them through Activate and
            // Deactivate.
            row.actionOn = on.SceneObject.AddComponent<Node>();
            row.actionOff = off.SceneObject.AddComponent<Node>();
            row.button = HitButton(pill, face);
            return row;
        }

        private static BaseNode InputTextRow(Transform parent)
        {
            var rt = EditorRowBox(parent, "InputText", UiStyle.InkLight.WithAlpha(0.6f));
            var row = rt.SceneObject.AddComponent<InputText>();
            row.label = RowName(rt.Transform, 330f);
            var fieldRt = UiKit.Box(rt.Transform, "Field", UiKit.Left, new Vector2(370f, 0f), new Vector2(400f, 70f));
            UiKit.Image(fieldRt, UiStyle.RoundedSmall, UiStyle.Track, raycast: true);
            var field = fieldRt.SceneObject.AddComponent<InputField>();
            // 370 inside a field of 400 leaves a margin of 15 on either side; the placeholder uses
            // the same box so that both texts line up.
            var textRt = UiKit.Box(fieldRt.Transform, "Text", UiKit.Center, Vector2.Zero, new Vector2(370f, 70f));
            field.TextComponent = UiKit.Label(textRt, string.Empty, EditorFont, UiStyle.White, TextAnchor.MiddleLeft, bold: false);
            var placeholderRt = UiKit.Box(fieldRt.Transform, "Placeholder", UiKit.Center, Vector2.Zero, new Vector2(370f, 70f));
            field.Placeholder = UiKit.Label(placeholderRt, "(empty)", EditorFont, UiStyle.Muted, TextAnchor.MiddleLeft, bold: false);
            row.inputField = field;
            // SET and PASTE sit 110 apart and are 100 wide, which leaves a gap of 10. PASTE also
            // applies the text, so it needs no SET afterwards.
            row.applyButton = SmallButton(rt.Transform, "Apply", "SET", UiStyle.Green, new Vector2(-170f, 0f));
            row.pasteButton = SmallButton(rt.Transform, "Paste", "PASTE", UiStyle.InkLight, new Vector2(-60f, 0f));
            return row;
        }

        private static Quarn.Entities.Button SmallButton(Transform row, string name, string text, Color color, Vector2 position)
        {
            var rt = UiKit.Box(row, name, UiKit.Right, position, new Vector2(100f, 70f));
            var face = UiKit.Image(rt, UiStyle.RoundedSmall, color, raycast: true);
            UiKit.Label(UiKit.Fill(rt.Transform, "Label"), text, UiStyle.FontSmall * 0.7f, UiStyle.White);
            return HitButton(rt, face);
        }

        private static BaseNode LabelRow(Transform parent)
        {
            var rt = EditorRowBox(parent, "Label", UiStyle.InkLight.WithAlpha(0.4f));
            var row = rt.SceneObject.AddComponent<EditorLabel>();
            row.label = RowName(rt.Transform);
            var value = UiKit.Box(rt.Transform, "Value", UiKit.Right, new Vector2(-30f, 0f), new Vector2(500f, RowHeight));
            // Label.Refresh does nothing without this text. The row has no button because its
            // value is only read.
            row.value = UiKit.Label(value, string.Empty, EditorFont, UiStyle.Muted, TextAnchor.MiddleRight, bold: false);
            return row;
        }

        private static BaseNode ButtonRow(Transform parent)
        {
            var rt = EditorRowBox(parent, "Button", UiStyle.InkLight.WithAlpha(0.6f));
            var row = rt.SceneObject.AddComponent<EditorButton>();
            // Only this inner face is pressable, not the whole row; at 76 of 96 it leaves 10 above
            // and below.
            var face = UiKit.Box(rt.Transform, "Face", UiKit.Center, Vector2.Zero, new Vector2(700f, 76f));
            var image = UiKit.Image(face, UiStyle.Rounded, UiStyle.Magenta, raycast: true);
            row.label = UiKit.Label(UiKit.Fill(face.Transform, "Label"), string.Empty, EditorFont, UiStyle.White);
            row.button = HitButton(face, image);
            return row;
        }
    }
}
