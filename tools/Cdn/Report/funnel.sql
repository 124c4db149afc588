-- The hot-update funnel per release, from the shell's analytics events.
--
-- $files: a list of paths or globs of JSON-lines files, one event object per line, such as
--   {"channel":"TGE","event":"gga_dll","properties":"{\"file\":\"GameMain\"}"}
-- where properties is the event's JSON object as text, or the empty text. Each file is one device's
-- analytics.jsonl, in the order the device wrote it. Every event is sent on two channels (TGE and AoDE);
-- only TGE is counted.
--
-- A launch: what a device wrote from one "gga_download_hu_config" (every launch begins one table fetch,
-- before any other event of the pipeline) up to the next. Events before a file's first one count as one
-- launch too, of which only the start was not recorded.
-- A release: an assembly name, the "file" property. The events carry no version or fingerprint, so two
-- releases of one assembly are told apart by reporting on the events gathered while each was out.
--
-- To run this over Parquet files or a warehouse table, replace the source in "lines" with one that gives
-- the same columns: device, seq (the order of a device's events), channel, event, properties.
WITH lines AS (
    -- Insertion order is kept, so numbering the one scan of all files follows each file's line order.
    SELECT filename AS device, row_number() OVER () AS seq, channel, event, properties
    FROM read_json($files, format = 'newline_delimited', filename = true, ignore_errors = true,
                   columns = {channel: 'VARCHAR', event: 'VARCHAR', properties: 'VARCHAR'})
),
events AS (
    SELECT device, seq, event,
           CASE
               WHEN event = 'gga_game_start_error'
                   -- The game starts from GameMain's entry type; a rollback names no other assembly.
                   THEN coalesce(nullif(CASE WHEN json_valid(properties) THEN json_extract_string(properties, '$.file') END, ''), 'GameMain')
               WHEN event IN ('gga_dll', 'gga_dll_success', 'gga_dll_fail', 'gga_dll_time_out', 'gga_dll_next_use', 'gga_load_dll_error')
                   THEN nullif(CASE WHEN json_valid(properties) THEN json_extract_string(properties, '$.file') END, '')
           END AS release,
           sum(CASE WHEN event = 'gga_download_hu_config' THEN 1 ELSE 0 END)
               OVER (PARTITION BY device ORDER BY seq ROWS UNBOUNDED PRECEDING) AS launch
    FROM lines
    WHERE channel = 'TGE'
),
launches AS (
    SELECT device, launch,
           bool_or(event = 'gga_download_hu_config') AS fetch_began,
           bool_or(event = 'gga_download_hu_config_success') AS fetched
    FROM events
    GROUP BY device, launch
),
totals AS (
    SELECT count(DISTINCT device) AS devices,
           count(*) AS launches,
           count(*) FILTER (WHERE fetched) AS table_fetched,
           -- Began and never parsed: an error, a time-out, an empty answer or a bad signature.
           count(*) FILTER (WHERE fetch_began AND NOT fetched) AS table_failed
    FROM launches
),
release_launches AS (
    SELECT release, device, launch,
           count(*) FILTER (WHERE event = 'gga_dll') AS attempts,
           bool_or(event = 'gga_dll_success') AS succeeded,
           bool_or(event = 'gga_dll_fail') AS failed,
           bool_or(event = 'gga_dll_time_out') AS timed_out,
           bool_or(event = 'gga_dll_next_use') AS next_use,
           bool_or(event = 'gga_load_dll_error') AS load_error,
           bool_or(event = 'gga_game_start_error') AS rolled_back
    FROM events
    WHERE release IS NOT NULL
    GROUP BY release, device, launch
),
releases AS (
    SELECT release,
           count(*) FILTER (WHERE attempts > 0) AS download_started,
           sum(attempts)::BIGINT AS download_attempts,
           count(*) FILTER (WHERE succeeded) AS download_succeeded,
           count(*) FILTER (WHERE failed) AS download_failed,
           count(*) FILTER (WHERE timed_out) AS download_timed_out,
           count(*) FILTER (WHERE next_use) AS next_use_copies,
           count(*) FILTER (WHERE load_error) AS load_errors,
           count(*) FILTER (WHERE rolled_back) AS rollbacks
    FROM release_launches
    GROUP BY release
)
-- One row per release; launches and table columns are the same on each, since every launch fetches one
-- table for all its assemblies. The other columns count launches, except download_attempts (events).
SELECT r.release,
       t.devices,
       t.launches,
       t.table_fetched,
       t.table_failed,
       coalesce(r.download_started, 0) AS download_started,
       coalesce(r.download_attempts, 0) AS download_attempts,
       coalesce(r.download_succeeded, 0) AS download_succeeded,
       coalesce(r.download_failed, 0) AS download_failed,
       coalesce(r.download_timed_out, 0) AS download_timed_out,
       coalesce(r.next_use_copies, 0) AS next_use_copies,
       coalesce(r.load_errors, 0) AS load_errors,
       coalesce(r.rollbacks, 0) AS rollbacks
FROM totals t
LEFT JOIN releases r ON true
ORDER BY r.release;
