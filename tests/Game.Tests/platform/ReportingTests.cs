/*
 * Tests how analytics, crash reporting and push start and what they are told, and what the desktop
 * log versions write. Start builds a rig whose MobileServicesComponent holds three services, the
 * first of which fails to start. Nothing is reported until the test answers the dependency check
 * through P.Core and runs a frame. After that, tokens, player entries and button clicks are raised
 * and the fakes' Calls are compared. The tests of button names and desktop logs need no
 * application and never call Start.
 */
using Corvanta.Engine;
using Corvanta.Framework;
using Ombrel;

namespace Corvanta.Game.Tests.Platform
{
    /// <summary>A view whose button clicks are reported.</summary>
    public sealed class ProbeView : UGuiForm
    {
    }

    /// <summary>A service whose start fails.</summary>
    public sealed class BrokenService : GameCompoment
    {
        public override void Initialize() => throw new InvalidOperationException("no service");
    }

    public sealed class ReportingTests : IDisposable
    {
        private PlatformRig? _p;

        /// <summary>
        /// Usable only after Start has run; until then _p is null.
        /// </summary>
        private PlatformRig P => _p!;

        /// <summary>
        /// The null check covers the tests that build no rig.
        /// </summary>
        public void Dispose() => _p?.Dispose();

        [Fact]
        public void Services_start_after_the_check_in_order_each_isolated_then_the_token_goes_out_on_the_main_thread()
        {
            Start();
            Assert.Empty(P.Analytics.Calls);
            P.Core.Answer(DependencyStatus.Available, fromWorker: true);
            // The check has been answered on the worker thread, but the services must wait for the
            // main thread, so the list is still empty.
            Assert.Empty(P.Analytics.Calls);
            P.Frames(1);

            // Analytics comes after the failing service in the list, so these entries show that
            // the failure did not stop it.
            Assert.Equal(["collection True", "timeout 30"], P.Analytics.Calls);
            Assert.True(P.Lines.Contains(LogLevel.Error, "BrokenService did not start"));
            Assert.Equal(1, P.Push.Started);

            // A token from a worker thread before sign-in waits for the main thread, then in the connection's queue.
            P.Push.RaiseToken("push-token-1");
            Assert.DoesNotContain(P.Rig.App.connection!.QueuedRequests, r => r.route == MobileServicesComponent.TokenRoute);
            P.Frames(1);
            // Single also fails on a duplicate, so the token must be queued exactly once.
            var queued = P.Rig.App.connection.QueuedRequests.Single(r => r.route == MobileServicesComponent.TokenRoute);
            Assert.Equal("push-token-1", (string)queued.msg!["token"]!);
            // The token may travel in the request but must not show up in the log.
            Assert.False(P.Rig.Logged("push-token-1"));
            P.Push.RaiseMessage(new PushMessage("sender", "m-1"));
            P.Frames(1);
            Assert.True(P.Rig.Logged("push message from sender, id m-1"));

            // Player entries (a sign-in, then a reconnect) reach both services each time.
            P.Rig.App.player!.pid = 777;
            P.Rig.App.player.gender = 2;
            // Two entries for the same player must give two of each record below; nothing is held
            // back as already sent.
            for (var i = 0; i < 2; i++)
            {
                SessionServices.fireEvent!(P.Rig.App, PlayerEntryEventArgs.Create(P.Rig.App.player));
                P.Frames(2);
            }

            Assert.Equal(2, P.Analytics.Calls.Count(c => c == "user 777"));
            Assert.Equal(2, P.Analytics.Calls.Count(c => c == "property sex=2"));
            Assert.Equal(2, P.Analytics.Calls.Count(c => c == "event login"));
            Assert.Equal(["user 777", "user 777"], P.Crash.Calls);
        }

        [Fact]
        public void A_failed_check_reports_nothing_and_sends_no_token()
        {
            Start();
            P.Core.Answer(DependencyStatus.UnavailableMissing);
            P.Frames(1);
            Assert.True(P.Lines.Contains(LogLevel.Error, "Could not resolve all dependencies: UnavailableMissing"));
            // Even a player entry must stay unreported after a failed check, which is why one is
            // fired before the lists are examined.
            SessionServices.fireEvent!(P.Rig.App, PlayerEntryEventArgs.Create(P.Rig.App.player));
            P.Frames(2);
            Assert.Empty(P.Analytics.Calls);
            Assert.Empty(P.Crash.Calls);
            Assert.Equal(0, P.Push.Started);
        }

        [Fact]
        public void Button_identities_name_the_view_type_and_the_button()
        {
            // A view type outside any namespace, as in the alert example.
            var module = System.Reflection.Emit.AssemblyBuilder.DefineDynamicAssembly(new System.Reflection.AssemblyName("Views"), System.Reflection.Emit.AssemblyBuilderAccess.Run).DefineDynamicModule("Views");
            var alert = module.DefineType("AlertView", System.Reflection.TypeAttributes.Public).CreateType();
            // With no namespace the name has no leading underscore. With one, its dots become
            // underscores, so Ombrel.MainView and Close give Ombrel_MainView_Close.
            Assert.Equal("AlertView_Close", AnalyticsComponent.ButtonIdentity(alert, "Close"));
            Assert.Equal("Ombrel_MainView_Close", AnalyticsComponent.ButtonIdentity(typeof(MainView), "Close"));
        }

        [Fact]
        public void Clicks_are_view_item_events_and_a_click_on_a_closed_view_is_ignored()
        {
            Start();
            P.Core.Answer(DependencyStatus.Available);
            P.Frames(1);
            var view = new GameObject("View").AddComponent<ProbeView>();
            var button = new GameObject("Close", typeof(RectTransform)).AddComponent<Button>();
            // The button sits one level below the view, under "Bar". The expected event names the
            // view and the button but not the object between them.
            button.transform.SetParent(new GameObject("Bar").transform, false);
            button.transform.parent!.SetParent(view.transform, false);

            GameEntry.Event!.Fire(view, ButtonClickEventArgs.Create(button, view));
            P.Frames(2);
            Assert.Contains("event view_item Corvanta_Game_Tests_Platform_ProbeView_Close=1", P.Analytics.Calls);

            var count = P.Analytics.Calls.Count;
            GameEntry.Event.Fire(view, ButtonClickEventArgs.Create(button, view));
            // The click is already fired but not yet handled, so the handler meets a view that has
            // since been destroyed. The unchanged count shows that it reported nothing.
            Corvanta.Engine.Object.DestroyImmediate(view.gameObject);
            P.Frames(2);
            Assert.Equal(count, P.Analytics.Calls.Count);

            // A failing service is caught and logged with its trace; the event is dropped.
            P.Analytics.Throw = true;
            GameEntry.Analytics!.LogEventInt("ad_show", "result", 1);
            Assert.True(P.Lines.Contains(LogLevel.Error, "[Analytics]"));
        }

        [Fact]
        public void The_desktop_logs_keep_names_and_values_but_no_ids_sex_or_tokens()
        {
            var lines = new MemoryLogSink();
            // The log is shared by the whole process, so the sink is taken out again in the
            // finally block even when an assertion fails.
            Log.AddSink(lines);
            try
            {
                var analytics = new DesktopAnalyticsLog();
                analytics.SetUserId("10042");
                analytics.SetUserProperty("sex", "2");
                analytics.LogEvent("view_item", "Ombrel_MainView_AdButton", 1);
                analytics.LogEvent("ad_show", "result", 0);
                // The values of view_item and ad_show are expected in the log as they are, while
                // this one must appear as ***.
                analytics.LogEvent("bind", "push_token", "abc123");
                var crash = new DesktopCrashReportLog();
                crash.SetUserId("10042");
                crash.Log("opened the shop");
                crash.LogException(new InvalidOperationException("bad row"));
                var account = new DesktopAccountAnalytics();
                account.StartTracking("app-key-9", "channel-7");
                account.SetAccount(new AnalyticsAccount("10042", AnalyticsAccountType.Registered, AnalyticsGender.Female, "s1"));
                account.OnApplicationEnd();

                // All lines are joined so that the search below covers the output of all three
                // loggers at once.
                var text = string.Join("\n", lines.Lines.Select(l => l.Message));
                Assert.Contains("[Analytics]event view_item Ombrel_MainView_AdButton=1", text, StringComparison.Ordinal);
                Assert.Contains("[Analytics]event ad_show result=0", text, StringComparison.Ordinal);
                Assert.Contains("[Analytics]event bind push_token=***", text, StringComparison.Ordinal);
                Assert.Contains("[CrashReport]log opened the shop", text, StringComparison.Ordinal);
                Assert.Contains("[CrashReport]non-fatal InvalidOperationException: bad row", text, StringComparison.Ordinal);
                Assert.Contains("[AccountAnalytics]SetAccount Registered", text, StringComparison.Ordinal);
                // The list holds the user id, the property name, the token, the application key
                // and the gender. "sex" is matched anywhere in the text, so no logged line may
                // contain those letters.
                foreach (var secret in new[] { "10042", "sex", "abc123", "app-key-9", "Female" })
                {
                    Assert.DoesNotContain(secret, text, StringComparison.Ordinal);
                }
            }
            finally
            {
                Log.RemoveSink(lines);
            }
        }

        /// <summary>
        /// The callback runs before the application is built, so the services are registered when
        /// it starts. List order is start order: the broken one, then analytics, then crash
        /// reporting.
        /// </summary>
        private void Start() => _p = new PlatformRig(r =>
        {
            var services = r.Framework.AddComponent<MobileServicesComponent>();
            services.serviceComponents.Add(r.Framework.AddComponent<BrokenService>());
            services.serviceComponents.Add(r.Framework.AddComponent<AnalyticsComponent>());
            services.serviceComponents.Add(r.Framework.AddComponent<CrashReportComponent>());
        });
    }
}
