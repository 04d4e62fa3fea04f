using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Quarn.Entities
{
    /// <summary>
    /// The framework's touch button. It takes the UI toolkit's pointer events, tints its target graphic, swaps sprites
    /// and plays scale tweens per pointer state, shifts its direct children by <see cref="contentOffset"/> while it is
    /// pressed, calls its listener lists and reports every press, release and click through
    /// <see cref="Events.ButtonDown"/>, <see cref="Events.ButtonUp"/> and <see cref="Events.ButtonClicked"/> (each after
    /// the button's own reaction). A button that is not interactable only tracks whether it is held.
    /// <para>
    /// The content is moved at most once per press: a second down without an up does not move it further, and the
    /// disable hook lets go of a held button and moves its content back.
    /// </para>
    /// </summary>
    public class Button : Node, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
        IPointerExitHandler, ISelectHandler
    {
        /// <summary>Sprites per state; any may be empty.</summary>
        [Serializable]
        public struct ButtonSprites
        {
            public Sprite? onPointerEnter;
            public Sprite? onPointerExit;
            public Sprite? onPointerDown;
            public Sprite? onPointerUp;
            public Sprite? onPointerClick;
            public Sprite? onSelect;
            public Sprite? onDisabled;
            public Sprite? onEnabled;
        }

        /// <summary>A scale reaction: tween to the uniform <see cref="scale"/> over <see cref="time"/> seconds; scale 0: none.</summary>
        [Serializable]
        public struct ButtonScaleParameter
        {
            public double scale;
            public double time;
            public Ease ease;

            public ButtonScaleParameter(double scale, double time, Ease ease = Eases.Default)
            {
                this.scale = scale;
                this.time = time;
                this.ease = ease;
            }
        }

        /// <summary>The scale reaction per state.</summary>
        [Serializable]
        public struct ButtonScale
        {
            public ButtonScaleParameter onPointerEnter;
            public ButtonScaleParameter onPointerExit;
            public ButtonScaleParameter onPointerDown;
            public ButtonScaleParameter onPointerUp;
            public ButtonScaleParameter onPointerClick;
            public ButtonScaleParameter onSelect;
        }

        /// <summary>True: none of the three framework events is raised (reactions and listeners still run).</summary>
        public bool disableStaticHandlers;

        /// <summary>The button reacts to input.</summary>
        public bool interactable = true;

        /// <summary>The pointer is held down on the button.</summary>
        [NonSerialized] public bool active;

        public ButtonSprites buttonSprites;
        public ButtonScale buttonScale;

        /// <summary>The graphic whose colour is tinted; may be empty.</summary>
        public Graphic? targetGraphic;

        public Color normalColor = Color.White;
        public Color pressedColor = Color.White;

        /// <summary>Seconds of the tint cross-fade on down and up.</summary>
        public float fadeDuration;

        // Listeners are added per button in code; a clone starts with empty lists.
        [NonSerialized] public readonly UiEvent pointerClick = new();
        [NonSerialized] public readonly UiEvent pointerUp = new();
        [NonSerialized] public readonly UiEvent pointerDown = new();
        /// <summary>Called once per frame while the button is held.</summary>
        [NonSerialized] public readonly UiEvent pointerMove = new();

        /// <summary>Move the button's children while it is pressed.</summary>
        public bool isDependentContent = true;

        /// <summary>How far the children move while pressed, in local units.</summary>
        public Vector3 contentOffset;

        /// <summary>The children are currently moved.</summary>
        [NonSerialized] public bool isContentMoved;

        // ---- input handlers (the toolkit's event data is not used) ----

        public void OnPointerClick(PointerEventData eventData)
        {
            if (!interactable) return;
            OnPointerClick();
            if (!disableStaticHandlers) Events.ButtonClicked.Call();
        }

        public void OnPointerDown(PointerEventData eventData)
        {
            active = true;
            if (!interactable) return;
            FadeTo(pressedColor, fadeDuration);
            OnPointerDown();
            if (!disableStaticHandlers) Events.ButtonDown.Call();
        }

        public void OnPointerUp(PointerEventData eventData)
        {
            active = false;
            if (!interactable) return;
            FadeTo(normalColor, fadeDuration);
            OnPointerUp();
            if (!disableStaticHandlers) Events.ButtonUp.Call();
        }

        public void OnPointerEnter(PointerEventData eventData)
        {
            if (active && interactable) OnPointerEnter();
        }

        public void OnPointerExit(PointerEventData eventData)
        {
            if (active && interactable) OnPointerExit();
        }

        public void OnSelect(UiEventData eventData)
        {
            if (interactable) OnSelect();
        }

        // ---- reactions ----

        public virtual void OnPointerEnter()
        {
            OnPointerEnterSprites();
            OnPointerEnterScale();
        }

        public virtual void OnPointerExit()
        {
            OnPointerExitSprites();
            OnPointerExitScale();
            MoveContentBack();
        }

        public virtual void OnPointerDown()
        {
            pointerDown.Invoke();
            OnPointerDownSprites();
            OnPointerDownScale();
            if (isDependentContent && !isContentMoved)
            {
                MoveContent(contentOffset);
                isContentMoved = true;
            }
        }

        public virtual void OnPointerUp()
        {
            pointerUp.Invoke();
            OnPointerUpSprites();
            OnPointerUpScale();
            MoveContentBack();
        }

        public virtual void OnPointerClick()
        {
            pointerClick.Invoke();
            OnPointerClickSprites();
            OnPointerClickScale();
        }

        public virtual void OnPointerMove() => pointerMove.Invoke();

        /// <summary>Does nothing: the select sprite and scale are not applied by default.</summary>
        public virtual void OnSelect()
        {
        }

        // ---- sprites ----

        public virtual void OnPointerEnterSprites() => SetSpriteIfSet(buttonSprites.onPointerEnter);
        public virtual void OnPointerExitSprites() => SetSprite(buttonSprites.onPointerExit ?? buttonSprites.onEnabled);
        public virtual void OnPointerDownSprites() => SetSpriteIfSet(buttonSprites.onPointerDown);
        public virtual void OnPointerUpSprites() => SetSprite(buttonSprites.onPointerUp ?? buttonSprites.onEnabled);
        public virtual void OnPointerClickSprites() => SetSpriteIfSet(buttonSprites.onPointerClick);
        public virtual void OnSelectSprites() => SetSpriteIfSet(buttonSprites.onSelect);

        // ---- scale ----

        public virtual void OnPointerEnterScale() => ScaleTo(buttonScale.onPointerEnter);
        public virtual void OnPointerExitScale() => ScaleTo(buttonScale.onPointerExit);
        public virtual void OnPointerDownScale() => ScaleTo(buttonScale.onPointerDown);
        public virtual void OnPointerUpScale() => ScaleTo(buttonScale.onPointerUp);
        public virtual void OnPointerClickScale() => ScaleTo(buttonScale.onPointerClick);
        public virtual void OnSelectScale() => ScaleTo(buttonScale.onSelect);

        // ---- interactions ----

        public virtual void OnInteractionsEnable()
        {
            SetSpriteIfSet(buttonSprites.onEnabled);
            interactable = true;
        }

        public virtual void OnInteractionsDisable()
        {
            SetSpriteIfSet(buttonSprites.onDisabled);
            interactable = false;
        }

        public virtual void EnableInteractions()
        {
            interactable = true;
            OnInteractionsEnable();
        }

        public virtual void DisableInteractions()
        {
            interactable = false;
            OnInteractionsDisable();
        }

        public virtual void SetInteractions(bool interactable)
        {
            this.interactable = interactable;
            if (interactable) OnInteractionsEnable();
            else OnInteractionsDisable();
        }

        public virtual bool IsInteractable() => interactable;

        // ---- engine hooks ----

        /// <summary>The per-frame hook: the move listeners while held.</summary>
        protected override void Update()
        {
            if (active && interactable) OnPointerMove();
        }

        public override void OnCreate()
        {
            base.OnCreate();
            active = false;
        }

        public override void OnDispose()
        {
            base.OnDispose();
            StopTweens(false);
            ResetLook();
        }

        /// <summary>The disable hook: the sequence stops, the look is reset, a held button is let go and its content moved back.</summary>
        protected override void OnDisable()
        {
            base.OnDisable();
            ResetLook();
            active = false;
            if (isContentMoved)
            {
                MoveContent(-contentOffset);
                isContentMoved = false;
            }
        }

        /// <summary>Losing focus resets the tint and the scale; gaining it does nothing.</summary>
        protected sealed override void OnApplicationFocus(bool hasFocus)
        {
            if (!hasFocus) ResetLook();
        }

        /// <summary>Shows <paramref name="sprite"/> on the button's image (empty: the image's own sprite); a simple image takes the sprite's native size.</summary>
        public void SetSprite(Sprite? sprite)
        {
            var image = GetComponent<Image>();
            if (image is null) return;
            image.OverrideSprite = sprite;
            if (image.Type == ImageType.Simple) image.SetNativeSize();
        }

        // ---- helpers ----

        private void SetSpriteIfSet(Sprite? sprite)
        {
            if (sprite is not null) SetSprite(sprite);
        }

        private void ScaleTo(ButtonScaleParameter parameter)
        {
            if (parameter.scale == 0) return;
            StopTweens(false);
            Scale((float)parameter.time, (float)parameter.scale, parameter.ease);
        }

        private void FadeTo(Color color, float duration)
        {
            if (EngineObject.IsAlive(targetGraphic)) targetGraphic!.CrossFadeColor(color, duration, false, true);
        }

        private void ResetLook()
        {
            FadeTo(normalColor, 0f);
            SetScale(1d);
        }

        private void MoveContentBack()
        {
            if (!isDependentContent || !isContentMoved) return;
            MoveContent(-contentOffset);
            isContentMoved = false;
        }

        /// <summary>Adds <paramref name="offset"/> to the local position of every direct child, in child order.</summary>
        private void MoveContent(Vector3 offset)
        {
            var t = transform;
            for (var i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                child.LocalPosition += offset;
            }
        }
    }
}
