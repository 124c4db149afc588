-- The hot-update funnel per assembly, from the shell's analytics events.
--
-- $files: a list of paths or globs of JSON-lines files, one event object per line, such as
--   {"channel":"TGE","event":"gga_dll","properties":"{\"file\": \"GameMain\"}"}
-- where properties is the event's JSON object as text, or the empty text. Each file is one device's
-- analytics.jsonl, in the order the device wrote it. Every event is sent on two channels (TGE and AoDE);
-- only TGE is counted. Lines that are not JSON (a line torn by a crash) are skipped.
--
-- A launch: what a device wrote from one "gga_download_hu_config" (every launch begins one table fetch,
-- before any other event of the pipeline) up to the next. Events before a file's first one count as one
-- launch too, of which the start was not recorded.
-- An assembly: the "file" property. The events carry no version or fingerprint, so two releases of one
-- assembly are told apart by reporting on the files gathered while each was out.
--
-- To run this over Parquet files or a warehouse table, replace the source in "lines" with one that gives
-- the same columns: device, seq (the order of a device's events), channel, event, properties.
WITH lines AS (
    SELECT filename AS device, ordinality AS seq, channel, event, properties
    FROM read_json($files, format = 'newline_delimited', filename = true, ignore_errors = true,
                   columns = {channel: 'VARCHAR', event: 'VARCHAR', properties: 'VARCHAR'}) WITH ORDINALITY
),
events AS (
    SELECT device, seq, event,
           CASE WHEN event IN ('gga_dll', 'gga_dll_success', 'gga_dll_fail', 'gga_dll_time_out',
                               'gga_dll_back_up', 'gga_dll_back_up_success', 'gga_dll_back_up_fail',
                               'gga_dll_bad_release', 'gga_load_dll_error', 'gga_game_start_error')
                     AND json_valid(properties)
                THEN nullif(json_extract_string(properties, '$.file'), '') END AS assembly,
           CASE WHEN event = 'gga_download_hu_config_fail' AND json_valid(properties)
                THEN json_extract_string(properties, '$.StatusCode') END AS fail_status,
           count(*) FILTER (WHERE event = 'gga_download_hu_config')
               OVER (PARTITION BY device ORDER BY seq ROWS UNBOUNDED PRECEDING) AS launch
    FROM lines
    WHERE channel = 'TGE'
),
launches AS (
    SELECT device, launch,
           bool_or(event = 'gga_download_hu_config') AS fetch_began,
           bool_or(event = 'gga_download_hu_config_success') AS fetched,
           bool_or(fail_status = 'BadSignature') AS bad_signature
    FROM events
    GROUP BY device, launch
),
totals AS (
    SELECT count(DISTINCT device) AS devices,
           count(*) AS launches,
           count(*) FILTER (WHERE fetched) AS table_fetched,
           -- Began and never parsed: an error, a time-out, an empty answer, a bad signature.
           count(*) FILTER (WHERE fetch_began AND NOT fetched) AS table_failed,
           count(*) FILTER (WHERE bad_signature AND NOT fetched) AS table_bad_signature
    FROM launches
),
assembly_launches AS (
    SELECT assembly, device, launch,
           count(*) FILTER (WHERE event = 'gga_dll') AS attempts,
           -- How the launch's last attempt ended; 'gga_dll' when it never did (the run was stopped).
           arg_max(event, seq) FILTER (WHERE event IN ('gga_dll', 'gga_dll_success', 'gga_dll_fail', 'gga_dll_time_out')) AS last_step,
           bool_or(event = 'gga_dll_back_up') AS next_use_started,
           bool_or(event = 'gga_dll_back_up_success') AS next_use_stored,
           bool_or(event = 'gga_dll_back_up_fail') AS next_use_failed,
           bool_or(event = 'gga_dll_bad_release') AS bad_release,
           bool_or(event = 'gga_load_dll_error') AS load_error,
           bool_or(event = 'gga_game_start_error') AS rolled_back
    FROM events
    WHERE assembly IS NOT NULL
    GROUP BY assembly, device, launch
),
assemblies AS (
    SELECT assembly,
           count(*) FILTER (WHERE attempts > 0) AS download_started,
           sum(attempts)::BIGINT AS download_attempts,
           -- A completed download, before its fingerprint is checked against the table's.
           count(*) FILTER (WHERE last_step = 'gga_dll_success') AS download_succeeded,
           count(*) FILTER (WHERE last_step = 'gga_dll_fail') AS download_failed,
           count(*) FILTER (WHERE last_step = 'gga_dll_time_out') AS download_timed_out,
           count(*) FILTER (WHERE next_use_started) AS next_use_started,
           count(*) FILTER (WHERE next_use_stored) AS next_use_stored,
           count(*) FILTER (WHERE next_use_failed) AS next_use_failed,
           count(*) FILTER (WHERE bad_release) AS bad_release_skipped,
           count(*) FILTER (WHERE load_error) AS load_errors,
           count(*) FILTER (WHERE rolled_back) AS rollbacks
    FROM assembly_launches
    GROUP BY assembly
)
-- One row per assembly; the launch and table columns are the same on each, since every launch fetches one
-- table for all its assemblies. Every other column counts launches, except download_attempts (attempts).
SELECT a.assembly,
       t.devices,
       t.launches,
       t.table_fetched,
       t.table_failed,
       t.table_bad_signature,
       coalesce(a.download_started, 0) AS download_started,
       coalesce(a.download_attempts, 0) AS download_attempts,
       coalesce(a.download_succeeded, 0) AS download_succeeded,
       coalesce(a.download_failed, 0) AS download_failed,
       coalesce(a.download_timed_out, 0) AS download_timed_out,
       coalesce(a.next_use_started, 0) AS next_use_started,
       coalesce(a.next_use_stored, 0) AS next_use_stored,
       coalesce(a.next_use_failed, 0) AS next_use_failed,
       coalesce(a.bad_release_skipped, 0) AS bad_release_skipped,
       coalesce(a.load_errors, 0) AS load_errors,
       coalesce(a.rollbacks, 0) AS rollbacks
FROM totals t
LEFT JOIN assemblies a ON true
ORDER BY a.assembly;
