using System.Numerics;
using Engine;
using Engine.Tweening;
using Quarn;
using Quarn.Application.Controllers;
using Quarn.Attributes;
using Quarn.Entities;
using Tavik.Application.Managers;

namespace Tavik.Application.Entities
{
    /// <summary>A bobbing marker that shows a level's boss while the player looks at the level before playing it.</summary>
    public class BossIndicator : Node
    {
        /// <summary>The marker.</summary>
        public Node? image;

        /// <summary>When shown, the indicator moves to the boss's rest line (its parent waits out of view until it appears).</summary>
        public bool followRestLine;

        [NonSerialized] private TweenSequence? _sequence;

        public override void Subscribe()
        {
            base.Subscribe();
            try
            {
                SubscribeToGlobalStateAttribute.Unsubscribe(this);
                SubscribeToGlobalStateAttribute.Subscribe(this);
                // A boss made after the state was entered (its template loads a frame or more later) shows at once.
                if (GlobalStateMachine.IsMenuState() || GlobalStateMachine.IsPrepareState() || GlobalStateMachine.IsTutorialState())
                    ShowIndicator();
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        public override void Unsubscribe()
        {
            base.Unsubscribe();
            try
            {
                SubscribeToGlobalStateAttribute.Unsubscribe(this);
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        /// <summary>Shows the marker at its place and bobs it down and back without end.</summary>
        public void ShowIndicator()
        {
            if (!EngineObject.IsAlive(image)) return;
            if (followRestLine && transform.Parent is { } parent)
                transform.LocalPosition = new Vector3(0f, PlayerManager.A - parent.LocalPosition.Y, 0f);
            image!.sceneObject.SetActive(true);
            var marker = image.transform;
            marker.LocalPosition = Vector3.Zero;
            _sequence?.Kill();
            _sequence = Tweens.Sequence().SetTarget(marker).SetLoops(-1, LoopType.Yoyo);
            _sequence.Append(marker.TweenLocalPosition(new Vector3(0f, -0.1f, 0f), 0.5f).SetEase(Ease.InQuad));
        }

        public void HideIndicator()
        {
            _sequence?.Kill();
            _sequence = null;
            if (EngineObject.IsAlive(image)) image!.sceneObject.SetActive(false);
        }

        public bool IsShown => EngineObject.IsAlive(image) && image!.sceneObject.ActiveSelf;

        [SubscribeToGlobalState]
        public void GlobalStateMenuEnter() => ShowIndicator();

        [SubscribeToGlobalState]
        public void GlobalStateMenuExit() => HideIndicator();

        [SubscribeToGlobalState]
        public void GlobalStatePrepareEnter() => ShowIndicator();

        [SubscribeToGlobalState]
        public void GlobalStatePrepareExit() => HideIndicator();

        [SubscribeToGlobalState]
        public void GlobalStateTutorialEnter() => ShowIndicator();

        [SubscribeToGlobalState]
        public void GlobalStateTutorialExit() => HideIndicator();

        [SubscribeToGlobalState]
        public void GlobalStateGameEnter() => HideIndicator();
    }
}
