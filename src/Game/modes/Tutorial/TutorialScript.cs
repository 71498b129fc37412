/*
 * Plays the tutorial named by a record, starting at the record's saved step. Run picks a script
 * method; the method returns if its step, screen or login does not fit, and otherwise opens the
 * first box or hand and leaves the rest to nested closures run by button presses. Panels and the
 * home screen can change between presses, so closures mostly look them up again through UI, Home
 * and Slot. EndStep moves the record to its next step and Finish also marks it done. Tutorials
 * that span several scenes are split into steps, and a later check starts a new script at the next
 * one.
 */
using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using KestroApi;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// One run of a tutorial's chain: each action shows a speech box or the hand and hands the next action to its
/// button, so the script moves on only when the player (or the hand's own timer) presses. Keeps the manager, the
/// record and the tile a chain picked; every lasting change goes through the game-state manager and the screens.
/// </summary>
public sealed partial class TutorialScript(TutorialManager manager, PlayerTutorial record)
{
    /// <summary>
    /// The three scales are only passed on to OnTutorialPanel and do not bind the kind of target:
    /// Camp uses PopupScale on a building, and the shop's buy button uses TabScale.
    /// </summary>
    public const float BuildingScale = 1f;
    public const float PopupScale = 0.7f;
    public const float TabScale = 0.5f;

    private static GameManager? Game => GameManager.instance;

    private static UIManager? UI => UIManager.instance;

    /// <summary>
    /// Looked up on each access, so a closure that runs after a press sees the home screen of that
    /// moment and gets null when there is none.
    /// </summary>
    private static HomeUI? Home => HomeUI.instance.OrNull();

    private static bool InBattle => BattleUI.instance.IsAlive();

    /// <summary>
    /// The pattern is also false when there is no game manager, so callers need no separate null
    /// check.
    /// </summary>
    private static bool IsLogin => Game is { isLogin: true };

    /// <summary>
    /// A type without a case does nothing here, yet the check still reports a running tutorial and
    /// picks the same open record again next time. A new tutorial therefore needs a case here
    /// besides its entry in CheckOrder and its arm in Evaluate.
    /// </summary>
    public void Run()
    {
        switch (record.tutorialType)
        {
            case TutorialType.Intro: Intro(); break;
            case TutorialType.OpenChest: OpenChest(); break;
            case TutorialType.UpgradeCard: UpgradeCard(); break;
            case TutorialType.FreeChest: FreeChest(); break;
            case TutorialType.Camp: Camp(); break;
            case TutorialType.UpgradeItem: UpgradeItem(); break;
            case TutorialType.Trophy: Trophy(); break;
            case TutorialType.NewMap: NewMap(); break;
            case TutorialType.NewHardMode: NewHardMode(); break;
            case TutorialType.Boss: Boss(); break;
            case TutorialType.Event: Event(); break;
            case TutorialType.Endless: Endless(); break;
            case TutorialType.Naga: Naga(); break;
            case TutorialType.LevelUp: LevelUp(); break;
            case TutorialType.Campaign04: Campaign04(); break;
            case TutorialType.Campaign11: Campaign11(); break;
            case TutorialType.Shop: Shop(); break;
            case TutorialType.Trade: Trade(); break;
            case TutorialType.Clan: Clan(); break;
            case TutorialType.Dragon: Dragon(); break;
            case TutorialType.DailyQuest: DailyQuest(); break;
        }
    }

    // ---- building blocks ----

    /// <summary>Speech boxes one after another; closing the last one runs <paramref name="then"/>.</summary>
    private void Speech(Action then, params int[] helpIds) => SpeechFrom(0, helpIds, then);

    /// <summary>
    /// Opens one box and hangs the rest of the chain on its close button. With ids 4, 5, 6, closing
    /// 4 calls this with index 1, closing 5 with index 2, and closing 6 runs the final action
    /// because 2 + 1 is not below 3. At least one id is required, since index 0 is read without a
    /// check.
    /// </summary>
    private void SpeechFrom(int index, int[] helpIds, Action then)
    {
        var box = UI?.OnDialogPanel(helpIds[index]);
        if (box?.closeButton is not { } close)
        {
            // Without a box there is no button to wait for, so the chain ends here: the final
            // action does not run and no step is counted.
            return;
        }
        close.OnClick.AddListener(index + 1 < helpIds.Length ? () => SpeechFrom(index + 1, helpIds, then) : then);
    }

    /// <summary>The hand on a target; its press (or its timer) runs <paramref name="then"/>.</summary>
    private static void Hand(GameObject? target, bool isUI, float scale, Action then)
    {
        // With no live target or no panel nothing is changed. When this is called from a hand's
        // own press, the earlier hand thus keeps its place and its listener, and its next press or
        // timer repeats the same action. isUI matters only for targets without a RectTransform, as
        // TutorialPanel places all others by their bounds.
        if (!target.IsAlive() || UI?.OnTutorialPanel(target, isUI, scale) is not TutorialPanel hand || hand.okButton is not { } ok)
        {
            return;
        }
        // Must come after the panel is loaded, because TutorialPanel.Load removes all listeners
        // from this button.
        ok.OnClick.AddListener(then);
    }

    /// <summary>
    /// Unlike a hand, a hint carries no action, so a missing target only leaves the hint out and
    /// the chain goes on.
    /// </summary>
    private static void Hint(int dialogId, GameObject? target, bool isUI)
    {
        if (target.IsAlive())
        {
            UI?.OnHintPanel(dialogId, target, isUI);
        }
    }

    private static void RemoveHint() => UI?.hintPanel.OrNull()?.Close();

    private void HideSpeech() => manager.CloseDialog();

    private void HideHand() => manager.CloseTutorial();

    /// <summary>
    /// The manager raises the step, reports it and saves the player. isDone is not touched, so the
    /// record stays open and a later check resumes it at the new step.
    /// </summary>
    private void EndStep() => manager.EndStep(record);

    /// <summary>A list the step reads is empty: nothing stays on screen and the record waits for the next check.</summary>
    private void Stop()
    {
        HideHand();
        HideSpeech();
    }

    /// <summary>
    /// For the last step of a chain. It does not start the next tutorial; scripts that should lead
    /// straight into another one call CheckTutorial afterwards.
    /// </summary>
    private void Finish()
    {
        // Set before the manager's EndStep because that call saves the player; in the other order
        // the save would be made without the flag.
        record.isDone = true;
        manager.EndStep(record);
    }

    /// <summary>Brings a building of the home map to the middle of the view (the map scrolls where a camera would move).</summary>
    private static void Centre(Component? building)
    {
        if (Home is not { map: { Content: { } content } map } || !building.IsAlive())
        {
            return;
        }
        // A building may sit deeper in the map, so this climbs to the ancestor directly under the
        // content, whose anchored position is the one the scroll formula needs.
        var node = building.Transform;
        while (node.Parent is { } parent && parent != content.Transform)
        {
            node = parent;
        }
        // The climb ended without meeting the content, so the building is not part of this map and
        // the view stays where it is.
        if (node.Parent != content.Transform || node.GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }
        var width = content.SizeDelta.X;
        var view = map.ViewRect.Rect.Width;
        // A map no wider than its view has nothing to scroll, and the division below would be by
        // zero or a negative number.
        if (width > view)
        {
            // Takes the position as measured from the middle of the content. With a width of 3000,
            // a view of 1000 and x = 500 this gives (1500 + 500 - 500) / 2000 = 0.75. At x = -1400
            // the result is -0.2, which the clamp turns into 0, the left end.
            map.HorizontalNormalizedPosition = Math.Clamp(((width / 2) + rt.AnchoredPosition.X - (view / 2)) / (width - view), 0, 1);
        }
        // Clears any leftover swipe, which would otherwise carry the map away from the building.
        map.Velocity = Vector2.Zero;
    }

    /// <summary>
    /// Null without a home screen or past the end of the list. Centre, Building and Hand all accept
    /// null, so a missing castle shows no hand instead of throwing.
    /// </summary>
    private static ArenaUI? Castle(int i) => Home is { } home && i < home.arenaUIs.Count ? home.arenaUIs[i] : null;

    /// <summary>
    /// The index is a position in the home screen's button list. The scripts use 0 for the shop, 1
    /// for cards, 2 for items, 3 for achievements and quests, 5 for events, 6 for trade and 7 for
    /// the clan, so reordering that list would put the hand on the wrong tab.
    /// </summary>
    private static GameObject? TabButton(int i) => Home is { } home && i < home.buttons.Count ? home.buttons[i].OrNull()?.GameObject : null;

    /// <summary>
    /// Gives the panel only if it is alive and of the expected type. Callers use it right after
    /// opening a panel to see whether it opened, and again at the press because it may have closed
    /// meanwhile.
    /// </summary>
    private static T? Slot<T>(UIPanel? panel) where T : class => panel.IsAlive() ? panel as T : null;

    /// <summary>
    /// Finds what the hand should point at: a castle's own button, for other buildings the first
    /// button among their children, and the building object itself when there is no button.
    /// </summary>
    private static GameObject? Building(Component? building) =>
        building switch
        {
            null => null,
            ArenaUI arena => arena.button.OrNull()?.GameObject ?? arena.GameObject,
            _ => building.GetComponentInChildren<Button>().OrNull()?.GameObject ?? building.GameObject,
        };

    /// <summary>The castle's popup opened and the hand on its battle button, whose press starts the battle.</summary>
    private void CastleBattle(int arenaId, Action after)
    {
        UI?.OnArenaInfoPanel(arenaId);
        if (Slot<ArenaInfoPanel>(UI?.arenaInfoPanel) is not { } popup)
        {
            // The popup did not open. A hand on the castle stays there, and its next press comes
            // back to this method.
            return;
        }
        Hand(popup.battle.OrNull()?.GameObject, true, PopupScale, () =>
        {
            // Looked up again because the popup may have closed while the hand was waiting.
            Slot<ArenaInfoPanel>(UI?.arenaInfoPanel)?.Battle();
            HideHand();
            after();
        });
    }

    /// <summary>
    /// Scrolls the castle into view before pointing at it. The given action runs only after the
    /// second press, the one on the popup's battle button.
    /// </summary>
    private void CastleHand(int arenaId, Action after)
    {
        Centre(Castle(arenaId));
        Hand(Building(Castle(arenaId)), false, BuildingScale, () => CastleBattle(arenaId, after));
    }

    // ---- the scripts ----

    private void Intro()
    {
        // Step 0 plays on the home map and ends when the battle button is pressed; step 1 needs a
        // running battle, so it is played by a check made there.
        if (record.step == 0 && Home is not null)
        {
            Centre(Castle(0));
            Speech(() =>
            {
                HideSpeech();
                CastleHand(0, EndStep);
            }, 0, 1, 2, 3);
        }
        else if (record.step == 1 && InBattle)
        {
            Speech(() =>
            {
                HideSpeech();
                // The battle starts only once the third box is closed, so the player can read
                // without being attacked.
                BattleManager.instance?.StartBattle();
                Finish();
                // Comes after Finish, so a missing card panel only costs the player this guide and
                // does not keep the record open.
                if (UI?.cardBattlePanel is { } hand && hand.IsAlive() && hand is IBattleHand guide)
                {
                    guide.StartTutorial(true);
                }
            }, 4, 5, 6);
        }
    }

    private void OpenChest()
    {
        if (record.step != 0 || Home is not { } home)
        {
            return;
        }
        Speech(() =>
        {
            HideSpeech();
            // The list pattern yields null for an empty list as well as for a missing one, so a
            // single check covers both.
            var slot = home.chestPanel?.items is [var first, ..] ? first : null;
            if (!slot.IsAlive())
            {
                Stop();
                return;
            }
            Hand(slot.GameObject, true, PopupScale, () =>
            {
                // The chest is read at the press, not when the chain began, and kept from here on
                // so that the popup and the opening below concern the same one.
                if (Game?.myPlayer.playerChests is not [var held, ..])
                {
                    Stop();
                    return;
                }
                UI?.OnChestInfoPanel(held);
                var popup = Slot<ChestInfoPanel>(UI?.chestInfoPanel);
                Hand(popup?.skipButton, true, PopupScale, () =>
                {
                    Slot<ChestInfoPanel>(UI?.chestInfoPanel)?.Close();
                    HideHand();
                    // The chest may have left the player's list while the popup was open. It is
                    // then not opened again, but the tutorial still ends.
                    if (Game is { } game && game.myPlayer.playerChests?.Contains(held) == true)
                    {
                        game.OpenChest(held);
                    }
                    Finish();
                });
            });
        }, 8);
    }

    private void UpgradeCard()
    {
        if (record.step != 0 || Home is null)
        {
            return;
        }
        Speech(() =>
        {
            HideSpeech();
            Hand(TabButton(1), true, TabScale, () =>
            {
                // The check reads the stored Card notification to open this tutorial. Turning it
                // off does not lock the record again, because Evaluate only ever clears the lock.
                Game?.OffNotification(NotificationType.Card);
                UI?.OnDeckCardPanel();
                var tile = Slot<DeckCardPanel>(UI?.deckCardPanel)?.GetUpgradeCard();
                // The card is kept for the later press, so the popup shows the card chosen here
                // even if the deck list changes in between.
                if (tile?.playerCard is not { } card)
                {
                    Stop();
                    return;
                }
                tile.OnButtonPanel();
                Hand(tile.upgradeText.OrNull()?.GameObject, true, TabScale, () =>
                {
                    UI?.OnCardInfoUI(card.cardId);
                    var popup = Slot<CardInfoPanel>(UI?.cardInfoPanel);
                    Hand(popup?.upgradeButton.OrNull()?.GameObject, true, PopupScale, () =>
                    {
                        Slot<CardInfoPanel>(UI?.cardInfoPanel)?.Upgrade();
                        HideHand();
                        Speech(() =>
                        {
                            HideSpeech();
                            Slot<CardInfoPanel>(UI?.cardInfoPanel)?.Close();
                            Slot<DeckCardPanel>(UI?.deckCardPanel)?.Close();
                            // The record is finished only when the castle's battle button is
                            // pressed; until then its step stays 0.
                            CastleHand(0, Finish);
                        }, 12);
                    });
                });
            });
        }, 9);
    }

    private void FreeChest()
    {
        if (Home is not { } home || Game is not { } game)
        {
            return;
        }
        if (record.step == 0)
        {
            // The timer is ended before the speech, so that the chest is ready when the hand
            // reaches it.
            game.myPlayer.GetPlayerTime(HomeUI.FreeChestName)?.OnOver();
            Speech(() =>
            {
                HideSpeech();
                Hand(home.collectFreeChest.OrNull()?.GameObject, true, PopupScale, () =>
                {
                    HideHand();
                    Home?.CollectChestOffline();
                    // Step 1 is not started from here; it waits for the next check that finds the
                    // home screen.
                    EndStep();
                });
            }, 10);
        }
        else if (record.step == 1)
        {
            home.coinCollector?.ResetCollect();
            Speech(() =>
            {
                HideSpeech();
                Hand(home.coinCollector.OrNull()?.GameObject, true, PopupScale, () =>
                {
                    Home?.coinCollector?.CollectCoinOffline();
                    // The hand is not hidden first, because CastleHand moves the same panel from
                    // the coins to the castle.
                    CastleHand(0, Finish);
                });
            }, 11);
        }
    }

    private void Camp()
    {
        if (record.step != 0 || Home is not { } home || Game is not { } game)
        {
            return;
        }
        var camp = home.campUIs is [var first, ..] ? first : null;
        Centre(camp);
        // Ends the first camp's wait before the player is sent there to fight.
        game.myPlayer.GetPlayerTime("Camp0", 300).OnOver();
        Speech(() =>
        {
            HideSpeech();
            var target = Building(camp);
            Hint(10, target, false);
            Hand(target, false, PopupScale, () =>
            {
                // The hint belongs to the building, so it goes as soon as the hand moves on into
                // the popup.
                RemoveHint();
                UI?.OnCampInfoPanel(0);
                var popup = Slot<CampInfoPanel>(UI?.campInfoPanel);
                Hand(popup?.battle.OrNull()?.GameObject, true, PopupScale, () =>
                {
                    Slot<CampInfoPanel>(UI?.campInfoPanel)?.Battle();
                    HideHand();
                    Finish();
                    // Must follow Finish: while the record is open and not done, the check could
                    // pick this same tutorial again.
                    manager.CheckTutorial();
                });
            });
        }, 17, 18);
    }

    private void UpgradeItem()
    {
        if (record.step != 0 || Home is null)
        {
            return;
        }
        Speech(() =>
        {
            HideSpeech();
            Hand(TabButton(2), true, TabScale, () =>
            {
                Game?.OffNotification(NotificationType.Item);
                UI?.OnDeckItemPanel();
                // Hidden while the player reads, because an open hand keeps its timer running and
                // would press itself, repeating this action behind the speech box.
                HideHand();
                Speech(() =>
                {
                    HideSpeech();
                    // Looked up only after the speech is closed, so the tile comes from the list
                    // as it is then; a closed panel or no upgradable item ends in Stop.
                    var tile = Slot<DeckItemPanel>(UI?.deckItemPanel)?.GetUpgradeItem();
                    if (tile?.playerItem is not { } item)
                    {
                        Stop();
                        return;
                    }
                    tile.OnButtonPanel();
                    Hand(tile.upgradeText.OrNull()?.GameObject, true, TabScale, () =>
                    {
                        UI?.OnItemInfoUI(item);
                        var popup = Slot<ItemInfoPanel>(UI?.itemInfoPanel);
                        Hand(popup?.upgradeButton.OrNull()?.GameObject, true, PopupScale, () =>
                        {
                            HideHand();
                            Slot<ItemInfoPanel>(UI?.itemInfoPanel)?.Upgrade();
                            Slot<DeckItemPanel>(UI?.deckItemPanel)?.Close();
                            Slot<ItemInfoPanel>(UI?.itemInfoPanel)?.Close();
                            Speech(() =>
                            {
                                HideSpeech();
                                Finish();
                                manager.CheckTutorial();
                            }, 21);
                        });
                    });
                }, 20);
            });
        }, 19);
    }

    /// <summary>The ladder's steps need the backend and a running season.</summary>
    private static bool SeasonOpen()
    {
        if (!IsLogin || Game is not { } game || KestroEngine.instance is not { } engine)
        {
            return false;
        }
        // Compared with the server's clock, so the device's own time has no say. Both ends count:
        // a season that starts or ends exactly now is open.
        var now = engine.GetServerTimeStamp();
        var config = game.dataConfiguration;
        return ApiUtils.StringToTime(config.startSeason) <= now && ApiUtils.StringToTime(config.endSeason) >= now;
    }

    /// <summary>
    /// Five steps, each started by its own check: the building and the name, the defence deck, a
    /// word in battle, the popup's battle button and the first opponent row. A step whose screen is
    /// not present matches no case and waits. The season is tested on each entry, so a chain begun
    /// earlier also pauses when the season ends.
    /// </summary>
    private void Trophy()
    {
        if (!SeasonOpen())
        {
            return;
        }
        var home = Home;
        switch (record.step)
        {
            case 0 when home is not null:
                Centre(home.trophyUI);
                home.trophyUI?.Load();
                Speech(() =>
                {
                    HideSpeech();
                    var target = Building(Home?.trophyUI);
                    Hint(213, target, false);
                    Hand(target, false, BuildingScale, () =>
                    {
                        RemoveHint();
                        HideHand();
                        Speech(() =>
                        {
                            UI?.OnUserNamePanel();
                            HideSpeech();
                            EndStep();
                        }, 45);
                    });
                }, 31);
                break;
            case 1 when home is not null:
                home.trophyUI?.Load();
                UI?.OnTrophyInfoPanel();
                Speech(() =>
                {
                    HideSpeech();
                    var popup = Slot<TrophyInfoPanel>(UI?.trophyInfoPanel);
                    Hand(popup?.defense.OrNull()?.GameObject, true, PopupScale, () =>
                    {
                        Slot<TrophyInfoPanel>(UI?.trophyInfoPanel)?.OnDefenseDeck();
                        HideHand();
                        EndStep();
                    });
                }, 32);
                break;
            case 2 when InBattle:
                Speech(() =>
                {
                    HideSpeech();
                    EndStep();
                }, 33);
                break;
            case 3 when home is not null:
                UI?.OnTrophyInfoPanel();
                Speech(() =>
                {
                    HideSpeech();
                    var popup = Slot<TrophyInfoPanel>(UI?.trophyInfoPanel);
                    Hand(popup?.battle.OrNull()?.GameObject, true, PopupScale, () =>
                    {
                        UI?.OnTrophyPanel();
                        HideHand();
                        EndStep();
                    });
                }, 35, 36, 37, 38, 34);
                break;
            // Needs no particular scene, only an open trophy panel with at least one row; step 3
            // opens that panel.
            case 4:
                if (Slot<TrophyPanel>(UI?.trophyPanel) is { items: [var row, ..] })
                {
                    Hand(row.battleButton.OrNull()?.GameObject, true, PopupScale, () =>
                    {
                        // The rows may have been replaced while the hand waited, so the first one
                        // is read again, and an empty list stops the chain.
                        if (Slot<TrophyPanel>(UI?.trophyPanel) is not { items: [var first, ..] })
                        {
                            Stop();
                            return;
                        }
                        first.OnBattle();
                        HideHand();
                        Finish();
                    });
                }
                break;
        }
    }

    private void NewMap()
    {
        if (record.step != 0 || Home is null)
        {
            return;
        }
        Centre(Castle(1));
        Speech(() =>
        {
            HideSpeech();
            var target = Building(Castle(1));
            Hint(14, target, false);
            Hand(target, false, BuildingScale, () =>
            {
                RemoveHint();
                // The two actions run once the battle button has been pressed: the record is
                // closed first, then the next tutorial is sought.
                CastleBattle(1, () =>
                {
                    Finish();
                    manager.CheckTutorial();
                });
            });
        }, 22, 23);
    }

    private void NewHardMode()
    {
        if (record.step != 0 || Home is null)
        {
            return;
        }
        Centre(Castle(0));
        Speech(() =>
        {
            HideSpeech();
            var target = Building(Castle(0));
            Hint(15, target, false);
            Hand(target, false, BuildingScale, () =>
            {
                UI?.OnArenaInfoPanel(0);
                if (Slot<ArenaInfoPanel>(UI?.arenaInfoPanel) is not { } popup)
                {
                    return;
                }
                // With fewer than two modes this is null, so neither hint nor hand is shown and
                // the earlier hand stays on the castle.
                var second = popup.modes.Count > 1 ? popup.modes[1].OrNull()?.GameObject : null;
                Hint(22, second, true);
                Hand(second, true, PopupScale, () =>
                {
                    RemoveHint();
                    Hand(Slot<ArenaInfoPanel>(UI?.arenaInfoPanel)?.battle.OrNull()?.GameObject, true, PopupScale, () =>
                    {
                        Slot<ArenaInfoPanel>(UI?.arenaInfoPanel)?.Battle();
                        HideHand();
                        Finish();
                    });
                });
            });
        }, 24, 25, 26);
    }

    /// <summary>
    /// Step 0 leads into the first boss battle and leaves the record at 1. Step 2 only explains the
    /// popup and finishes; at step 1 this method does nothing.
    /// </summary>
    private void Boss()
    {
        if (Home is not { } home)
        {
            return;
        }
        if (record.step == 0)
        {
            Centre(home.bossUI);
            home.bossUI?.Load();
            Speech(() =>
            {
                HideSpeech();
                var target = Building(Home?.bossUI);
                Hint(9, target, false);
                Hand(target, false, BuildingScale, () =>
                {
                    RemoveHint();
                    UI?.OnBossInfoPanel();
                    var popup = Slot<BossInfoPanel>(UI?.bossInfoPanel);
                    // An empty button list gives a null target, which leaves the hand on the
                    // building.
                    Hand(popup?.buttons is [var first, ..] ? first.OrNull()?.GameObject : null, true, PopupScale, () =>
                    {
                        Slot<BossInfoPanel>(UI?.bossInfoPanel)?.Battle(0);
                        HideHand();
                        EndStep();
                    });
                });
            }, 27);
        }
        else if (record.step == 2)
        {
            UI?.OnBossInfoPanel();
            Speech(() =>
            {
                HideSpeech();
                Finish();
            }, 28, 29, 30);
        }
    }

    private void Event()
    {
        if (record.step != 0 || !IsLogin || Home is null)
        {
            return;
        }
        // Ended on entry: an interrupted guide to the events does not come back.
        EndStep();
        // The step is already 1 here, so the Finish at the end of a full run brings it to 2.
        Speech(() =>
        {
            HideSpeech();
            Hand(TabButton(5), true, TabScale, () =>
            {
                UI?.OnEventPanel();
                HideHand();
                Speech(() =>
                {
                    HideSpeech();
                    // Takes the last available event in the list. Null covers both a closed panel
                    // and a list without one.
                    var row = Slot<EventPanel>(UI?.eventPanel)?.items.LastOrDefault(r => r.IsAlive() && r.isAvailable);
                    if (row is null)
                    {
                        Stop();
                        return;
                    }
                    Hand(row.battle.OrNull()?.GameObject, true, PopupScale, () =>
                    {
                        row.Battle();
                        HideHand();
                        Finish();
                    });
                }, 44);
            });
        }, 43);
    }

    private void Endless()
    {
        if (record.step != 0 || Home is not { } home)
        {
            return;
        }
        Centre(home.endlessUI);
        Speech(() =>
        {
            HideSpeech();
            Hand(Building(Home?.endlessUI), false, BuildingScale, () =>
            {
                UI?.OnEndlessInfoPanel();
                var popup = Slot<EndlessInfoPanel>(UI?.endlessInfoPanel);
                Hand(popup?.battle.OrNull()?.GameObject, true, PopupScale, () =>
                {
                    Slot<EndlessInfoPanel>(UI?.endlessInfoPanel)?.OnBattle();
                    HideHand();
                    Finish();
                });
            });
        }, 39, 40);
    }

    /// <summary>The saga's easiest ticket.</summary>
    public const int SagaTicket = 22;

    private void Naga()
    {
        if (record.step != 0 || Home is not { } home || Game is not { } game)
        {
            return;
        }
        Centre(home.sagaUI);
        // A player without a Key item gets 5 tickets here and 1 more at the press below, 6 in all;
        // a player who has one gets only the 1.
        if (!game.HavePlayerItem(ItemType.Key))
        {
            game.AddItem(SagaTicket, 5);
        }
        Speech(() =>
        {
            HideSpeech();
            Hand(Building(Home?.sagaUI), false, BuildingScale, () =>
            {
                HideHand();
                Game?.AddItem(SagaTicket, 1);
                UI?.OnSagaInfoPanel();
                Finish();
            });
        }, 41, 42);
    }

    private void LevelUp()
    {
        if (record.step != 0 || Home is null)
        {
            return;
        }
        Speech(() =>
        {
            // The first three boxes are read over the level-up panel, which is then closed so that
            // it does not cover the tab the hand points at.
            if (Slot<LevelUpPanel>(UI?.levelUpPanel) is { } levelUp)
            {
                levelUp.Close();
            }
            Speech(() =>
            {
                HideSpeech();
                // The method itself is the listener, so each further press on the tab looks for a
                // collectable row again.
                Hand(TabButton(3), true, TabScale, CollectAchivement);
            }, 16);
        }, 13, 14, 15);
    }

    /// <summary>
    /// Runs at each press of the hand on the tab until a row can be collected; only then does the
    /// hand move to that row's button.
    /// </summary>
    private void CollectAchivement()
    {
        Game?.OffNotification(NotificationType.Achivement);
        UI?.OnAchivementPanel();
        var row = Slot<AchivementPanel>(UI?.achivementPanel)?.GetCollectItem();
        if (!row.IsAlive())
        {
            // The hand stays on the tab button; its next press tries again.
            return;
        }
        Hand(row.collectButton.OrNull()?.GameObject, true, PopupScale, () =>
        {
            HideHand();
            row.CollectByTutorial();
            // Does the work of Finish in separate lines so that the notification is off before
            // EndStep saves. The check comes last, when the record is already done.
            record.isDone = true;
            Game?.OffNotification(NotificationType.Achivement);
            EndStep();
            manager.CheckTutorial();
        });
    }

    private void Campaign04()
    {
        if (record.step == 0 && Home is not null)
        {
            Speech(() =>
            {
                HideSpeech();
                Finish();
            }, 59);
        }
    }

    private void Campaign11()
    {
        if (record.step == 0 && Home is not null)
        {
            Hint(13, Building(Castle(1)), false);
            // No press is awaited: the record is done as soon as the hint is up, and the hint
            // stays on screen.
            Finish();
        }
    }

    private void Shop()
    {
        if (record.step != 0 || Home is null)
        {
            return;
        }
        Speech(() =>
        {
            HideSpeech();
            Hand(TabButton(0), true, TabScale, () =>
            {
                UI?.OnShopPanel();
                HideHand();
                Speech(() =>
                {
                    HideSpeech();
                    // Requires an open shop with at least one tile; the tile found is handed on to
                    // the purchase.
                    if (Slot<ShopPanel>(UI?.shopPanel) is not { items: [var tile, ..] })
                    {
                        Stop();
                        return;
                    }
                    Hand(tile.GameObject, true, TabScale, () => BuyFirstTile(tile));
                }, 47, 48);
            });
        }, 46);
    }

    /// <summary>
    /// Taps the tile and moves the hand to the buy button of the card popup. It may run several
    /// times, since the hand keeps this action until that popup is open.
    /// </summary>
    private void BuyFirstTile(ShopUI tile)
    {
        if (tile.IsAlive())
        {
            tile.Buy();
        }
        if (Slot<CardInfoPanel>(UI?.cardInfoPanel) is not { } popup)
        {
            // The hand stays on the tile; its next press taps it again.
            return;
        }
        Hand(popup.buyButton.OrNull()?.GameObject, true, TabScale, () =>
        {
            // The popup's Upgrade is the same call the card upgrade tutorial makes; here it
            // answers the buy button.
            Slot<CardInfoPanel>(UI?.cardInfoPanel)?.Upgrade();
            HideHand();
            Finish();
        });
    }

    /// <summary>The common trade token the trade guide gives.</summary>
    public const int TradeToken = 49;

    private void Trade()
    {
        if (record.step != 0 || !IsLogin || Home is null)
        {
            return;
        }
        Speech(() =>
        {
            HideSpeech();
            Hand(TabButton(6), true, TabScale, () =>
            {
                UI?.OnTradePanel();
                HideHand();
                Speech(() =>
                {
                    HideSpeech();
                    // The token is given in the same action that finishes the record, so a guide
                    // broken off earlier gives none and a repeat does not hand out a second.
                    Game?.AddItem(TradeToken, 1);
                    // Opened a second time so that the panel is shown with the new token already
                    // among the player's items.
                    UI?.OnTradePanel();
                    Finish();
                }, 50);
            });
        }, 49);
    }

    private void Clan()
    {
        if (record.step != 0 || !IsLogin || Home is not { } home)
        {
            return;
        }
        home.CheckButtons();
        Speech(() =>
        {
            HideSpeech();
            Hand(TabButton(7), true, TabScale, () =>
            {
                UI?.OnClanPanel();
                HideHand();
                Speech(() =>
                {
                    HideSpeech();
                    // Reading the two boxes is enough: the record is done whether or not the
                    // player joins a clan.
                    Finish();
                }, 52, 53);
            });
        }, 51);
    }

    private void Dragon()
    {
        if (record.step != 0 || Home is not { } home)
        {
            return;
        }
        Centre(home.dragonUI);
        Speech(() =>
        {
            HideSpeech();
            Hand(Building(Home?.dragonUI), false, BuildingScale, () =>
            {
                UI?.OnDragonInfoPanel();
                HideHand();
                Speech(() =>
                {
                    HideSpeech();
                    // Done once the popup has been explained; no battle is asked for.
                    Finish();
                }, 55, 56);
            });
        }, 54);
    }

    private void DailyQuest()
    {
        if (record.step != 0 || Home is null)
        {
            return;
        }
        Speech(() =>
        {
            HideSpeech();
            Hand(TabButton(3), true, TabScale, () =>
            {
                UI?.OnAchivementPanel();
                if (Slot<AchivementPanel>(UI?.achivementPanel)?.scrollRect is { } list)
                {
                    // 1 is the top of a vertical scroll view, so the list starts at its first
                    // entries whatever its last position was.
                    list.VerticalNormalizedPosition = 1;
                }
                HideHand();
                Speech(() =>
                {
                    HideSpeech();
                    // Set here rather than through Finish, so that the notification is turned off
                    // between the flag and the save in EndStep.
                    record.isDone = true;
                    Game?.OffNotification(NotificationType.Achivement);
                    EndStep();
                    manager.CheckTutorial();
                }, 58);
            });
        }, 57);
    }
}
